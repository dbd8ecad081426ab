using Morvane.Platform.Scenes;

namespace Morvane.Platform.Ui;

/// <summary>
/// Opacity and interactivity for an object and everything below it. Nested groups multiply
/// their alphas; a group that is not interactable switches off every button and field below it.
/// </summary>
public sealed class UiGroup : Component
{
    public float Alpha = 1f;
    public bool Interactable = true;

    /// <summary>When false, the pointer passes through the elements below this group.</summary>
    public bool BlocksPointer = true;

    /// <summary>The product of the alphas of every enabled group on the object and above it, from 0 to 1.</summary>
    public static float EffectiveAlpha(GameObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var alpha = 1f;
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            foreach (var group in t.GameObject.GetComponents<UiGroup>())
            {
                if (group.Enabled)
                {
                    alpha *= float.IsNaN(group.Alpha) ? 0f : Math.Clamp(group.Alpha, 0f, 1f);
                }
            }
        }

        return alpha;
    }

    internal static bool AllowsInteraction(GameObject obj)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            foreach (var group in t.GameObject.GetComponents<UiGroup>())
            {
                if (group.Enabled && !group.Interactable)
                {
                    return false;
                }
            }
        }

        return true;
    }

    internal static bool AllowsPointer(GameObject obj)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            foreach (var group in t.GameObject.GetComponents<UiGroup>())
            {
                if (group.Enabled && !group.BlocksPointer)
                {
                    return false;
                }
            }
        }

        return true;
    }
}
