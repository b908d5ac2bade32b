namespace Game.Scripts.Runtime.Level;

/// <summary>
/// A hostage as the level flow counts it: a section collects the active ones placed under it, and while hostage
/// mode is on the sections manager counts their rescues toward the level's progress and the section's clearing.
/// The hostage implements it and reports its rescue through <see cref="LevelHostages.ReportSaved"/>.
/// </summary>
public interface ILevelHostage { }

/// <summary>The class-wide rescue event of hostages, heard by the sections manager.</summary>
public static class LevelHostages
{
    public delegate void SavedCallback(ILevelHostage hostage);

    public static event SavedCallback? sSaved;

    internal static void ResetStatics() => sSaved = null;

    /// <summary>A hostage was freed; every listener is called, a failing one is logged.</summary>
    public static void ReportSaved(ILevelHostage hostage)
    {
        ArgumentNullException.ThrowIfNull(hostage);
        var handlers = sSaved;
        if (handlers == null) return;
        foreach (SavedCallback h in handlers.GetInvocationList())
        {
            try { h(hostage); }
            catch (Exception e) { Tetherfall.Engine.Log.Exception(e, hostage as Tetherfall.Engine.EngineObject); }
        }
    }
}
