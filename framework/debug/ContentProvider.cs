using Tetherfall.Engine;

namespace corvane.Core.Runtime.Debugging;

/// <summary>Fills a developer panel once per initialisation; the game's command provider derives from it.</summary>
public abstract class ContentProvider : Behaviour
{
    public abstract void PopulateContent(DebugPanel panel);

    /// <summary>A group open for the scope of a using block.</summary>
    public readonly struct Group : IDisposable
    {
        readonly DebugPanel _panel;

        public Group(DebugPanel panel, GroupOptions groupOptions, string groupName, bool expanded = true)
        {
            _panel = panel;
            panel.BeginGroup(groupOptions, groupName, expanded);
        }

        public Group(DebugPanel panel, GroupOptions groupOptions, bool expanded = true)
        {
            _panel = panel;
            panel.BeginGroup(groupOptions, expanded);
        }

        public void Dispose() => _panel?.EndGroup();
    }

    /// <summary>A tab whose content is built inside a using block.</summary>
    public readonly struct TabGroup : IDisposable
    {
        readonly DebugPanel _panel;

        public TabGroup(DebugPanel panel, string tabName)
        {
            _panel = panel;
            panel.BeginTabGroup(tabName);
        }

        public void Dispose() => _panel?.ReturnToMainTab();
    }
}
