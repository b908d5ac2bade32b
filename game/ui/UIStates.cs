using corvane.Tweening.Runtime;
using Tetherfall.Engine;
using Tetherfall.Engine.UI;

namespace Game.Scripts.Runtime.UI;

/// <summary>The pointer callbacks that shop cells and tabs raise.</summary>
public static class UIDelegates
{
    public delegate void PointerCallback(PointerEventData eventData);
    public delegate void TabPointerCallback(Tab tab, PointerEventData eventData);
    public delegate void ShopItemUIPointerCallback(Shop.ShopItemUI itemUI, PointerEventData eventData);
}

/// <summary>The looks that shop cells and tabs switch between.</summary>
public static class UIStates
{
    /// <summary>One look of a shop cell: the object that carries it and its icon.</summary>
    [Serializable]
    public struct ShopItemState
    {
        public SceneObject? RootObject;
        public Image? Icon;

        public readonly void SetActive(bool active)
        {
            if (RootObject.IsAlive()) RootObject!.SetActive(active);
        }
    }

    /// <summary>The colour a graphic takes when active and when not.</summary>
    [Serializable]
    public struct TabColors
    {
        public Graphic? Target;
        public Color Active;
        public Color Inactive;

        public readonly Color Get(bool isActive) => isActive ? Active : Inactive;

        public readonly void Apply(bool isActive)
        {
            if (Target.IsAlive()) Target!.Color = Get(isActive);
        }
    }

    /// <summary>The tweens run for the active and the inactive state.</summary>
    [Serializable]
    public struct TweenState
    {
        public TweenRunnerBase? Active;
        public TweenRunnerBase? Inactive;

        /// <summary>Runs the requested state's tween, then stops the other.</summary>
        public readonly void Apply(bool isActive)
        {
            var run = isActive ? Active : Inactive;
            var stop = isActive ? Inactive : Active;
            if (run.IsAlive()) run!.Run();
            if (stop.IsAlive()) stop!.Stop();
        }
    }
}
