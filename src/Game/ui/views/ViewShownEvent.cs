using Stage;

namespace Ostrel.Arch.View
{
    /// <summary>Raised with true on every Show of an animated view and false on every Hide; wired in templates.</summary>
    public class ViewShownEvent : WiredEvent<bool>
    {
    }

    /// <summary>What a view's tween assets are handed: the rectangle, or the alpha group.</summary>
    internal static class ViewInjection
    {
        public static T Get<T>(LayoutRect? layoutRect, FadeGroup? alphaGroup, string name) where T : StageObject
        {
            if (typeof(T) == typeof(LayoutRect) || typeof(T) == typeof(Transform)) return (T)(object)layoutRect!;
            if (typeof(T) == typeof(FadeGroup)) return (T)(object)alphaGroup!;
            throw new System.Exception("Unexpected type " + typeof(T).Name + " for " + name);
        }
    }
}
