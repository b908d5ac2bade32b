using Tetherfall.Engine.UI.Toolkit;

namespace corvane.Core.Runtime.Debugging;

/// <summary>The console tab's view of a <see cref="Logger"/>: one row per line and a button that clears them.</summary>
public class ConsoleElement : VisualElement
{
    readonly Logger _logger;
    readonly ListView _listView;

    public ListView ListView => _listView;

    public ConsoleElement(Logger logger)
    {
        AddToClassList(StyleClasses.console);
        var clear = new Button("Clear", () => _logger!.Clear()) { Name = "ClearButton" };
        _listView = new ListView
        {
            // The logger's list itself, so the view always shows the live lines.
            ItemsSource = logger.Logs,
            MakeItem = () => new Label(),
            BindItem = (row, i) => ((Label)row).Text = i < _logger!.Logs.Count ? (string)_logger.Logs[i]! : "",
        };
        Add(_listView);
        Add(clear);
        _logger = logger;
        _logger.onLogUpdate += Refresh;
        Refresh();
    }

    void Refresh() => _listView.RefreshItems();

    public void ScrollToBottom() => _listView.ScrollToItem(-1);

    /// <summary>Stops following the logger (the panel rebuilds its tree).</summary>
    internal void Detach() => _logger.onLogUpdate -= Refresh;
}
