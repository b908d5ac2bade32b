using corvane.MVVM.Runtime;
using Game.Scripts.Runtime.Characters;
using Game.Scripts.Runtime.Level;
using Game.Scripts.Runtime.UI;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;
using PopupData = Game.Scripts.Runtime.UI.IncomeProcessorsUI.PopupData;

namespace Game.Scripts.Runtime.Income;

/// <summary>
/// Level money: every hit on a character is put to the kill rules in list order and what the successful ones pay
/// goes to the level's money, with popups; other processors pay for events of their own. The level's money
/// starts at 0 with each load and joins the player's money when the level is won.
/// </summary>
public sealed class IncomeProcessorsObserver : GameObserver
{
    [Authored] Property<int> _levelMoney = new();
    [Authored] Property<int> _allMoney = new();
    [Authored] bool _collapsePopups = true;
    [Authored] List<DamageProcessor?> _damageProcessors = new();
    [Authored] List<GenericIncomeProcessor?> _genericIncomeProcessors = new();
    // Reused for every hit, so paying allocates nothing.
    List<DamageProcessor.ResolveResult>? _resolveResultsCache;
    List<PopupData>? _popupsBuildCache;
    bool _initialized;

    public Property<int> LevelMoney { get => _levelMoney; set => _levelMoney = value ?? new(); }
    public Property<int> AllMoney { get => _allMoney; set => _allMoney = value ?? new(); }
    public bool CollapsePopups { get => _collapsePopups; set => _collapsePopups = value; }
    public List<DamageProcessor?> DamageProcessors => _damageProcessors;
    public List<GenericIncomeProcessor?> GenericIncomeProcessors => _genericIncomeProcessors;

    /// <summary>The kill rules in list order, then the other processors in list order.</summary>
    public IEnumerable<GenericIncomeProcessor> EnumerateProcessors()
    {
        foreach (var p in _damageProcessors)
            if (p != null) yield return p;
        foreach (var p in _genericIncomeProcessors)
            if (p != null) yield return p;
    }

    public override void Init()
    {
        if (_initialized) return;
        _initialized = true;
        _resolveResultsCache = new();
        _popupsBuildCache = new();
        foreach (var processor in EnumerateProcessors())
        {
            try { processor.Init(this); }
            catch (Exception e) { Log.Exception(e, this); }
        }
        DamagableCharacter.sDamaged += OnDamaged;
    }

    protected override void OnDestroy()
    {
        if (!_initialized) return;
        _initialized = false;
        foreach (var processor in EnumerateProcessors())
        {
            try { processor.Destroy(); }
            catch (Exception e) { Log.Exception(e, this); }
        }
        DamagableCharacter.sDamaged -= OnDamaged;
    }

    public override void OnBeforeLevelLoad()
    {
        if (_levelMoney.HasReference) _levelMoney.Value = 0;
        // The last level's popups are not this one's, whether or not a popup list showed them.
        IncomeProcessorsUI.ClearQueue();
    }

    // Only a win completes a level, so a failed one adds nothing. The level's money keeps its value for the win screen.
    public override void OnBeforeLevelCompletion()
    {
        if (_allMoney.HasReference && _levelMoney.HasReference) _allMoney.Value = Money.Add(_allMoney.Value, _levelMoney.Value);
    }

    public void AddLevelMoney(int amount)
    {
        if (_levelMoney.HasReference) _levelMoney.Value = Money.Add(_levelMoney.Value, amount);
    }

    /// <summary>Pays a processor's income for one event of its own, with one popup.</summary>
    public void ResolveGenericProcessor(GenericIncomeProcessor processor)
    {
        ArgumentNullException.ThrowIfNull(processor);
        AddLevelMoney(processor.Income);
        IncomeProcessorsUI.EnqueuePopup(new PopupData(processor));
    }

    void OnDamaged(DamageResult damage)
    {
        var results = _resolveResultsCache!;
        results.Clear();
        int amount = 0;
        foreach (var processor in _damageProcessors)
        {
            if (processor == null) continue;
            var answer = processor.Resolve(damage);
            results.Add(answer);
            if (answer.Successful) amount = Money.Add(amount, processor.Income);
            if (answer.DropResolvingChain) break;
        }
        AddLevelMoney(amount);

        var popups = _popupsBuildCache!;
        popups.Clear();
        foreach (var answer in results)
        {
            if (!answer.Successful || answer.Processor == null) continue;
            popups.Add(new PopupData(answer.Processor));
            if (answer.OverridePopupChain && _collapsePopups)
            {
                var combined = PopupData.Combine(popups);
                popups.Clear();
                popups.Add(combined);
            }
        }
        foreach (var popup in popups) IncomeProcessorsUI.EnqueuePopup(popup);
    }
}
