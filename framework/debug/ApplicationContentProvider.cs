/*
 * Fills a developer panel with general commands when the panel calls PopulateContent. Each using
 * block opens a group or tab and closes it on leaving, so the controls added inside land in it and
 * the next block starts from the main tab again.
 */
using System.Globalization;
using Tetherfall.Engine;

namespace corvane.Core.Runtime.Debugging;

/// <summary>
/// Commands every build of the application has: time scale, frame rate, test log lines and the application's
/// facts. The game's own provider takes its place on the game's panel.
/// </summary>
public class ApplicationContentProvider : ContentProvider
{
    static readonly int[] FrameRates = { 30, 60, 120 };

    public override void PopulateContent(DebugPanel panel)
    {
        using (new Group(panel, GroupOptions.Horizontal, "Time scale", true))
        {
            // Each pass has its own scale variable, so every button sets the value shown in its
            // label.
            foreach (var scale in new[] { 0f, 0.25f, 1f, 2f })
                panel.AddButton("x" + scale.ToString(CultureInfo.InvariantCulture), () => Time.TimeScale = scale);
        }
        using (new Group(panel, GroupOptions.Vertical, "Frame rate", true))
        {
            // The start index is -1 when the current target rate is not 30, 60 or 120, and the
            // callback ignores indexes outside the array.
            panel.AddDropdown("Target", () => FrameRates.Select(r => r.ToString(CultureInfo.InvariantCulture)).ToList(),
                i => { if (i >= 0 && i < FrameRates.Length) App.TargetFrameRate = FrameRates[i]; },
                Array.IndexOf(FrameRates, App.TargetFrameRate));
        }
        using (new Group(panel, GroupOptions.Horizontal | GroupOptions.Expandable, "Log", true))
        {
            panel.AddButton("Info", () => Log.Info("Developer panel: a test line"));
            panel.AddButton("Warning", () => Log.Warning("Developer panel: a test warning"));
            panel.AddButton("Error", () => Log.Error("Developer panel: a test error"));
        }
        using (new TabGroup(panel, "APP"))
        {
            panel.AddLabel("Version " + App.Version);
            panel.AddLabel("Platform " + App.Platform);
            panel.AddLabel(App.IsDevelopmentBuild ? "Development build" : "Player build");
        }
    }
}
