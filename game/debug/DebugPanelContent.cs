/*
 * Fills the developer panel with the game's commands and keeps its switches in step with the
 * values they control. PopulateContent builds the groups; their buttons act on managers, the
 * active section, the player or bound properties, and many log a warning when what they need is
 * missing. OnEnable and OnDisable pair the subscriptions that update the toggles and follow the
 * level's state. Skipping relies on two shared flags: _levelStarted tells whether the level must
 * be started first, and _levelCompletedRequested makes each finished transition clear the next
 * section.
 */
using System.Collections;
using System.Globalization;
using corvane.Core.Runtime.Debugging;
using corvane.MVVM.Runtime;
using corvane.SceneManagement.Runtime;
using Game.Scripts.Runtime.Characters;
using Game.Scripts.Runtime.Enemies;
using Game.Scripts.Runtime.Integrations;
using Game.Scripts.Runtime.Items;
using Game.Scripts.Runtime.ItemsOpening.Saving;
using Game.Scripts.Runtime.Level;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;
using Tetherfall.Engine.Extras;
using Tetherfall.Engine.Scenes;
using Toggle = Tetherfall.Engine.UI.Toolkit.Toggle;

namespace Game.Scripts.Runtime.Debugging;

/// <summary>
/// The game's commands on the developer panel (development builds only): levels and sections, kills and hostages,
/// ads and skip tickets, the player's invincibility, items, currencies, the weekly bonus, A/B groups and languages.
/// </summary>
public sealed class DebugPanelContent : ContentProvider
{
    /// <summary>The game's panel: the framework's panel with these commands.</summary>
    public const string PanelScene = "scenes/devpanel.game.scene.json";

    public const string InterstitialPlacement = "debug_panel";
    public const int LanguagesPerRow = 6;

    /// <summary>One currency button: its label, its amount, and whether it sets the currency or adds to it.</summary>
    public readonly struct CurrencyEntry
    {
        public string Name { get; }
        public int Amount { get; }
        public bool SetValue { get; }

        public CurrencyEntry(string name, int amount, bool setValue = false)
        {
            Name = name;
            Amount = amount;
            SetValue = setValue;
        }

        /// <summary>An entry labelled with the number: "+100", "0", "-3".</summary>
        public static implicit operator CurrencyEntry(int amount) =>
            new((amount > 0 ? "+" : "") + amount.ToString(CultureInfo.InvariantCulture), amount);

        /// <summary>The currency after this entry: set or added, then kept within 0 and the largest int.</summary>
        public int Apply(int current)
        {
            // The sum is made in long so that it can't wrap before the clamp: 2147483600 + 100
            // gives 2147483700, kept at 2147483647. At the other end, 2 with an entry of -3 gives
            // -1, kept at 0.
            long value = SetValue ? Amount : (long)current + Amount;
            return (int)Math.Clamp(value, 0L, int.MaxValue);
        }
    }

    /// <summary>
    /// Plain numbers become entries through the implicit conversion, so 100 is labelled "+100". The
    /// named ones leave setValue false and therefore add as well, with or without a plus in the
    /// label.
    /// </summary>
    static readonly CurrencyEntry[] MoneyEntries = { 100, new("1K", 1000), new("10K", 10000) };
    static readonly CurrencyEntry[] KeyEntries = { 1, 3, -3 };
    static readonly CurrencyEntry[] GemEntries = { 100, 500, new("+1K", 1000) };
    static readonly CurrencyEntry[] SkipEntries = { 1, 10, 100 };

    [Authored] GameEventsInterface _gameEvents = new();
    [Authored] ItemsSave? _itemsSave = null;
    [Authored] ItemsOpeningSave? _itemsOpeningSave = null;
    [Authored] Event _subtractWeeklyRewardDay = new();
    /// <summary>
    /// Read and Write look up the member behind a switch at each use, while a currency row looks
    /// its member up once, when it is built.
    /// </summary>
    [Authored] Property<bool> _noAds = new();
    [Authored] Property<bool> _infinitySkipRV = new();
    [Authored] Property<int> _allMoney = new();
    [Authored] Property<int> _allGems = new();
    [Authored] Property<int> _allSkipRV = new();
    [Authored] Property<int> _keys = new();

    /// <summary>
    /// Null until PopulateContent has run, which is why the change handlers reach them with a null
    /// check.
    /// </summary>
    Toggle? _playerInvinciblityToggle, _noAdsToggle, _infinitySkipRVToggle;
    /// <summary>
    /// Set by the level-started event and cleared before a level loads; SkipPlatform reads it to
    /// decide whether to start the level.
    /// </summary>
    bool _levelStarted;
    /// <summary>
    /// Holds the argument of the latest SkipPlatform call, so "Skip platform" also cancels a
    /// running "Complete level".
    /// </summary>
    bool _levelCompletedRequested;

    // What OnEnable subscribed to, so OnDisable lets go of exactly that.
    LocalProperty<bool>? _invincibleSubscribed;
    DataModelProperty<bool>? _noAdsSubscribed, _skipSubscribed;
    WorldGraphManager.SceneWorkflow? _levelWorkflow;
    bool _levelStartSubscribed;

    public bool LevelStarted => _levelStarted;
    public bool LevelCompletedRequested => _levelCompletedRequested;
    public Toggle? PlayerInvinciblityToggle => _playerInvinciblityToggle;
    public Toggle? NoAdsToggle => _noAdsToggle;
    public Toggle? InfinitySkipRVToggle => _infinitySkipRVToggle;

    /// <summary>The language buttons' rows once built (a frame after the rest), for tests and tools.</summary>
    public IReadOnlyList<IReadOnlyList<string>> LanguageRows => _languageRows;
    readonly List<IReadOnlyList<string>> _languageRows = new();

    protected override void OnEnable()
    {
        _invincibleSubscribed = Player.Invincible;
        _invincibleSubscribed.ValueChanged += OnInvincibleChanged;
        // An unbound property, or one bound to a member of another type, gives null here and its
        // toggle simply gets no change events.
        _noAdsSubscribed = _noAds?.GetMember() as DataModelProperty<bool>;
        if (_noAdsSubscribed != null) _noAdsSubscribed.ValueChanged += OnNoAdsChanged;
        _skipSubscribed = _infinitySkipRV?.GetMember() as DataModelProperty<bool>;
        if (_skipSubscribed != null) _skipSubscribed.ValueChanged += OnInfinitySkipChanged;
        SectionsManager.TransitionEnded += OnTransitionEnded;
        _levelWorkflow = WorldGraphManager.Level;
        _levelWorkflow.BeforeLoad += OnBeforeLevelLoad;
        // The event is touched only when it has a reference. The flag remembers that, so OnDisable
        // removes the handler just when it was added.
        if (_gameEvents.LevelStarted is DataModelMemberReference r && r.HasReference)
        {
            _gameEvents.LevelStarted.Invoked += OnLevelStarted;
            _levelStartSubscribed = true;
        }
    }

    protected override void OnDisable()
    {
        if (_invincibleSubscribed != null) _invincibleSubscribed.ValueChanged -= OnInvincibleChanged;
        if (_noAdsSubscribed != null) _noAdsSubscribed.ValueChanged -= OnNoAdsChanged;
        if (_skipSubscribed != null) _skipSubscribed.ValueChanged -= OnInfinitySkipChanged;
        // Cleared after unsubscribing, so the next OnEnable starts from nothing and stores
        // whatever members are bound by then.
        _invincibleSubscribed = null;
        _noAdsSubscribed = _skipSubscribed = null;
        SectionsManager.TransitionEnded -= OnTransitionEnded;
        if (_levelWorkflow != null) _levelWorkflow.BeforeLoad -= OnBeforeLevelLoad;
        _levelWorkflow = null;
        if (_levelStartSubscribed) _gameEvents.LevelStarted.Invoked -= OnLevelStarted;
        _levelStartSubscribed = false;
    }

    // The toggles follow changes made elsewhere without raising their own callbacks.
    void OnInvincibleChanged(bool oldValue, bool newValue) => _playerInvinciblityToggle?.SetValueWithoutNotify(newValue);
    void OnNoAdsChanged(bool oldValue, bool newValue) => _noAdsToggle?.SetValueWithoutNotify(newValue);
    void OnInfinitySkipChanged(bool oldValue, bool newValue) => _infinitySkipRVToggle?.SetValueWithoutNotify(newValue);

    void OnLevelStarted() => _levelStarted = true;

    void OnBeforeLevelLoad(WorldGraphManager manager, SceneHandle handle)
    {
        // Both flags belong to one level. Without this reset a "Complete level" request would
        // carry over and clear the sections of the level loaded next.
        _levelStarted = false;
        _levelCompletedRequested = false;
    }

    // "Complete level" clears section after section: each jump that ends skips the next one.
    void OnTransitionEnded()
    {
        // Passing true keeps the request set, so the chain goes on: clear the section, wait for
        // the transition to end, clear the next. It stops when a level load resets the flag or
        // SkipPlatform finds no current section.
        if (_levelCompletedRequested) SkipPlatform(true);
    }

    public override void PopulateContent(DebugPanel panel)
    {
        using (new Group(panel, GroupOptions.Expandable, "Integrations", false))
        {
            panel.AddButton("Request inter", RequestInterstitial);
            using (Row(panel))
            {
                // The starting state is read once, while the panel is built; later changes arrive
                // through the ValueChanged handlers.
                _noAdsToggle = panel.AddToggle("No ads", Read(_noAds), v => Write(_noAds, v));
                _infinitySkipRVToggle = panel.AddToggle("Infinity skip RV", Read(_infinitySkipRV), v => Write(_infinitySkipRV, v));
            }
        }
        using (new Group(panel, GroupOptions.Vertical | GroupOptions.Expandable, "Level", false))
        {
            panel.AddButton("Reload", () => Try(WorldGraphManager.TryReloadLevel));
            using (Row(panel))
            {
                panel.AddButton("Kill mobs", KillMobs);
                panel.AddButton("Save hostages", SaveHostages);
            }
            using (Row(panel))
            {
                panel.AddButton("Skip platform", () => SkipPlatform(false));
                panel.AddButton("Complete level", () => SkipPlatform(true));
            }
            using (Row(panel))
            {
                panel.AddButton("<", () => Try(WorldGraphManager.TryLoadPreviousLevel));
                panel.AddLabel("Level");
                panel.AddButton(">", () => Try(WorldGraphManager.TryLoadNextLevel));
            }
        }
        using (new Group(panel, GroupOptions.Vertical | GroupOptions.Expandable, "Misc", false))
        {
            using (Row(panel)) panel.AddButton("Destroy ropes", DestroyRopes);
            using (Row(panel))
            {
                // Writes straight to the shared property. The change event then sets this toggle
                // without notifying, so the two don't call each other in a loop.
                _playerInvinciblityToggle = panel.AddToggle("Player invinciblity", Player.Invincible.Value, v => Player.Invincible.Value = v);
                panel.AddButton("Kill player", KillPlayer);
            }
        }
        using (new Group(panel, GroupOptions.Vertical | GroupOptions.Expandable, "Items", false))
        {
            panel.AddButton("Open current item", OpenCurrentItem);
            panel.AddButton("Open All", () => SetItemsOpenedState(AllItems(), true));
            panel.AddButton("Close All", () => SetItemsOpenedState(AllItems(), false));
        }
        using (new Group(panel, GroupOptions.Vertical | GroupOptions.Expandable, "Currencies", false))
        {
            using (Row(panel))
            {
                CreateCurrencyEntry(panel, _allMoney, MoneyEntries);
                CreateCurrencyEntry(panel, _keys, KeyEntries);
            }
            using (Row(panel))
            {
                CreateCurrencyEntry(panel, _allGems, GemEntries);
                CreateCurrencyEntry(panel, _allSkipRV, SkipEntries);
            }
        }
        using (new Group(panel, GroupOptions.Vertical | GroupOptions.Expandable, "Weekly Bonus", false))
            panel.AddButton("Subtract 1 day", SubtractWeeklyDay);
        PopulateAbTab(panel);
        // The routine runs on this component, so it is started only while that is active and
        // enabled; otherwise the panel gets no language buttons.
        if (IsActiveAndEnabled) StartRoutine(PopulateLanguagesNextFrame(panel));
    }

    static Group Row(DebugPanel panel) => new(panel, GroupOptions.Horizontal | GroupOptions.Borderless, true);

    /// <summary>
    /// An unbound switch reads as false without a warning; only Write reports it, when the user
    /// flips the toggle.
    /// </summary>
    static bool Read(Property<bool>? p) => p?.GetMember() is DataModelProperty<bool> m && m.Value;

    static void Write(Property<bool>? p, bool value)
    {
        if (p?.GetMember() is DataModelProperty<bool> m) m.Value = value;
        else Log.Warning("Developer panel: the switch has no property bound.");
    }

    static void Try(Action command)
    {
        // Only InvalidOperationException becomes a warning in the log; any other exception passes
        // through to the caller.
        try { command(); }
        catch (InvalidOperationException e) { Log.Warning("Developer panel: " + e.Message); }
    }

    static void RequestInterstitial()
    {
        if (AdsManager.Instance is { } ads) ads.ShowInterstitial(InterstitialPlacement);
        else Log.Warning("Developer panel: no ads manager to show an interstitial.");
    }

    /// <summary>Every enemy of the active section takes a kill without a dealer.</summary>
    public static void KillMobs()
    {
        var section = LevelSection.ActiveSection;
        if (section == null) return;
        // Loops over a copy, because a kill may change the section's enemy collection, and
        // changing a list while it is enumerated throws.
        foreach (var enemy in section.Enemies.ToArray())
        {
            if (!enemy.IsAlive() || enemy.Owner == null) continue;
            enemy.Owner.Modules.Get<DamagableCharacter>()?.TakeDamage(Damage.Infinity());
        }
    }

    /// <summary>The cage of every hostage of the active section whose object is active bursts, which saves it.</summary>
    public static void SaveHostages()
    {
        var section = LevelSection.ActiveSection;
        if (section == null) return;
        // A copy for the same reason as in KillMobs. Entries that are not a Hostage, are no longer
        // alive or have an inactive object are passed over, as is a hostage without a cage.
        foreach (var hostage in section.Hostages.ToArray())
            if (hostage is Hostage h && h.IsAlive() && h.SceneObject.ActiveSelf) h.Cage?.DestructCage();
    }

    /// <summary>Clears the current section (starting the level first when needed); the jump to the next one plays at once.</summary>
    public void SkipPlatform(bool skipAllPlatforms)
    {
        // Checked before any flag is touched, so a level without sections keeps its state and only
        // logs.
        if (SectionsManager.Current == null)
        {
            Log.Warning("Developer panel: this level has no sections to clear; nothing is skipped.", this);
            return;
        }
        if (!_levelStarted)
        {
            // With no event bound the level stays unstarted, but the section below is still
            // cleared.
            if (_gameEvents.LevelStarted is DataModelMemberReference r && r.HasReference) _gameEvents.InvokeLevelStart();
            else Log.Warning("Developer panel: no level-started event is bound; the level is not started.", this);
        }
        // Both values must be in place before the kills: clearing the section may bring on the
        // transition, and OnTransitionEnded reads the request to decide whether to go on.
        _levelCompletedRequested = skipAllPlatforms;
        SectionsManager.NextTransitionImmediate = true;
        // SaveHostages and KillMobs each look up the active section for themselves. Hostages go
        // first, so a change of section brought on by the kills can't make this call act on
        // another one.
        SaveHostages();
        KillMobs();
    }

    static void DestroyRopes()
    {
        var player = Player.Instance.GetValue();
        if (player.IsAlive()) player!.WeaponController?.DestoryActiveConnections();
    }

    static void KillPlayer()
    {
        var player = Player.Instance.GetValue();
        if (!player.IsAlive()) return;
        // Invincibility is lifted for this single hit and put back in the finally block, even if
        // TakeDamage throws. If it was on, the value goes true, false, true, and the panel's
        // toggle follows through the change event.
        bool invincible = Player.Invincible.Value;
        Player.Invincible.Value = false;
        try { player!.TakeDamage(new Damage(float.PositiveInfinity, true, System.Numerics.Vector3.Zero, DefaultDamageDealer.Instance, false)); }
        finally { Player.Invincible.Value = invincible; }
    }

    void OpenCurrentItem()
    {
        if (_itemsOpeningSave == null)
        {
            Log.Warning("Developer panel: no item-opening save is bound.", this);
            return;
        }
        var opening = _itemsOpeningSave.Opening.Weapon;
        opening.Reset();
        // Set after Reset, so that nothing Reset does can overwrite the full progress.
        opening.Progress = 1f;
    }

    /// <summary>
    /// Without a bound save this is an empty sequence, so "Open All" and "Close All" do nothing and
    /// log nothing.
    /// </summary>
    IEnumerable<Item> AllItems() => _itemsSave?.QueryAll<Item>() ?? Array.Empty<Item>();

    public void SetItemsOpenedState(IEnumerable<Item> items, bool state)
    {
        // The query is read to the end before the first item changes, so opening or closing one
        // can't disturb the enumeration.
        foreach (var item in items.ToArray()) item.SetOpenedState(state);
    }

    void SubtractWeeklyDay()
    {
        if (_subtractWeeklyRewardDay is DataModelMemberReference r && r.HasReference) _subtractWeeklyRewardDay.Invoke();
        else Log.Warning("Developer panel: no weekly-bonus event is bound.", this);
    }

    /// <summary>A row of buttons named after the currency's member; each sets or adds its amount, kept within 0 and the largest int.</summary>
    public static void CreateCurrencyEntry(DebugPanel panel, Property<int> currency, CurrencyEntry[] entries)
    {
        // Looked up once and shared by the whole row. If it is null the row is still built, titled
        // "Currency", and each press logs a warning instead.
        var member = currency?.GetMember() as DataModelProperty<int>;
        using (new Group(panel, GroupOptions.Horizontal, member?.Name ?? "Currency", true))
        {
            foreach (var entry in entries)
            {
                var e = entry;
                panel.AddButton(e.Name, () =>
                {
                    // The value is read at the press, not when the row is built, so repeated
                    // presses add up: from 0, "+100" twice gives 200.
                    if (member != null) member.Value = e.Apply(member.Value);
                    else Log.Warning($"Developer panel: the currency of '{e.Name}' has no property bound.");
                });
            }
        }
    }

    void PopulateAbTab(DebugPanel panel)
    {
        var manager = ABTestsManager.Instance;
        if (manager == null) return;
        var groups = manager.SceneObject.GetComponentsInChildren<AbGroup>(true);
        // With no manager or no groups the tab is not created at all, rather than left empty.
        if (groups.Length == 0) return;
        using (new TabGroup(panel, "AB"))
        {
            foreach (var group in groups)
            {
                using (new Group(panel, GroupOptions.Vertical | GroupOptions.Expandable, group.AbName, false))
                {
                    foreach (var key in group.GetKeys())
                    {
                        var k = key;
                        var g = group;
                        // The toggles of a group work as radio buttons: the callback ignores the
                        // new state and always selects its own key.
                        var toggle = panel.AddToggle(k, false, _ => g.SetKey(k));
                        // Each toggle compares the group's new key with its own. With keys "a" and
                        // "b", a change to "b" clears the first and ticks the second, without
                        // raising their callbacks.
                        g.onAbChanged += newKey => toggle.SetValueWithoutNotify(newKey == k);
                    }
                }
            }
        }
    }

    IEnumerator PopulateLanguagesNextFrame(DebugPanel panel)
    {
        yield return null;
        PopulateLanguages(panel);
    }

    void PopulateLanguages(DebugPanel panel)
    {
        // Emptied first, so that populating the panel again leaves only the rows of the latest
        // build.
        _languageRows.Clear();
        using (new Group(panel, GroupOptions.Vertical | GroupOptions.Expandable, "Language", false))
        {
            foreach (var row in LanguageButtonRows(LanguageCodes()))
            {
                // The same lists that make the buttons are kept, so LanguageRows matches the panel
                // in order and grouping.
                _languageRows.Add(row);
                using (Row(panel))
                    foreach (var code in row)
                    {
                        var c = code;
                        panel.AddButton(c, () => Localization.SetLanguage(c));
                    }
            }
        }
    }

    /// <summary>The first language source's codes in its order, without empty or repeated codes.</summary>
    public static List<string> LanguageCodes()
    {
        var sources = Localization.Sources;
        // Only the first source counts, and with no sources the list is empty, which leaves a
        // "Language" group without buttons.
        return sources.Count == 0 ? new List<string>() : LanguageCodes(sources[0].Languages);
    }

    /// <summary>The languages' codes in their order, without empty or repeated codes.</summary>
    public static List<string> LanguageCodes(IEnumerable<Language> languages)
    {
        var codes = new List<string>();
        // Contains compares strings exactly, so the first of equal codes keeps its place and a
        // different case counts as another code: "en", "", "fr", "en", "EN" gives "en", "fr",
        // "EN".
        foreach (var language in languages)
            if (!string.IsNullOrWhiteSpace(language.Code) && !codes.Contains(language.Code)) codes.Add(language.Code);
        return codes;
    }

    /// <summary>The codes cut into rows of <see cref="LanguagesPerRow"/> buttons.</summary>
    public static List<IReadOnlyList<string>> LanguageButtonRows(IReadOnlyList<string> codes)
    {
        var rows = new List<IReadOnlyList<string>>();
        // The last row takes what is left: 14 codes give rows of 6, 6 and 2, exactly 6 give one
        // row, and an empty list gives none.
        for (int start = 0; start < codes.Count; start += LanguagesPerRow)
            rows.Add(codes.Skip(start).Take(LanguagesPerRow).ToList());
        return rows;
    }
}
