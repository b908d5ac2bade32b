using corvane.Components.Runtime;
using corvane.SceneManagement.Runtime;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;
using Tetherfall.Engine.Scenes;

namespace Game.Scripts.Runtime.UI;

/// <summary>
/// Opens an offer screen (weekly bonus, try-weapon, rate-us) when a level has loaded, or when asked. Offers that
/// come due together open one after another in their order, each once the one before has closed, so screens never
/// stack. A screen that has nothing to offer closes itself as it opens and the next one follows at once.
/// </summary>
public sealed class OfferOpener : Behaviour
{
    public enum Trigger
    {
        /// <summary>Each time a level has loaded (the lobby before it).</summary>
        LevelLoaded = 0,
        /// <summary>Only when <see cref="Request"/> is called.</summary>
        Manual = 1,
    }

    [Authored] Menu? _menu = null;
    [Authored] int _order;
    [Authored] Trigger _trigger = Trigger.LevelLoaded;

    static readonly List<OfferOpener> s_pending = new();
    static OfferOpener? s_current;
    static long s_lastFrame = -1;
    WorldGraphManager.SceneWorkflow? _workflow;

    public Menu? Menu { get => _menu; set => _menu = value; }
    public int Order { get => _order; set => _order = value; }
    public bool IsPending => s_pending.Contains(this);

    /// <summary>Offers waiting for their turn, first one first.</summary>
    public static IReadOnlyList<OfferOpener> Pending => s_pending;

    internal static void ResetStatics()
    {
        s_pending.Clear();
        s_current = null;
        s_lastFrame = -1;
    }

    protected override void OnEnable()
    {
        if (_trigger != Trigger.LevelLoaded) return;
        _workflow = WorldGraphManager.Level;
        _workflow.AfterLoad += OnLevelLoaded;
    }

    protected override void OnDisable()
    {
        if (_workflow != null) _workflow.AfterLoad -= OnLevelLoaded;
        _workflow = null;
        s_pending.Remove(this);
        if (ReferenceEquals(s_current, this)) s_current = null;
    }

    void OnLevelLoaded(WorldGraphManager manager, SceneHandle? handle, Scene? scene) => Request();

    /// <summary>Puts the offer in line; it opens when every offer before it has closed.</summary>
    public void Request()
    {
        if (!_menu.IsAlive() || s_pending.Contains(this)) return;
        int at = s_pending.FindIndex(o => o._order > _order);
        if (at < 0) s_pending.Add(this); else s_pending.Insert(at, this);
    }

    // Any opener moves the line on, once per frame.
    protected override void OnUpdate()
    {
        if (s_lastFrame == Time.FrameCount) return;
        s_lastFrame = Time.FrameCount;
        Advance();
    }

    /// <summary>Opens the next offer once the current one has closed; offers that close as they open are passed at once.</summary>
    internal static void Advance()
    {
        if (s_current.IsAlive() && s_current!._menu.IsAlive() && s_current._menu!.IsOpen) return;
        s_current = null;
        while (s_pending.Count > 0)
        {
            var next = s_pending[0];
            s_pending.RemoveAt(0);
            if (!next.IsAlive() || !next._menu.IsAlive()) continue;
            next._menu!.Open();
            if (next._menu.IsOpen)
            {
                s_current = next;
                return;
            }
        }
    }
}
