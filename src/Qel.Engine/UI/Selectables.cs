namespace Qel.Engine.UI;

/// <summary>What every control shares: its own switch and the canvas groups around it.</summary>
internal static class Selectables
{
    /// <summary>Whether the control may take input: on, active, and no enclosing canvas group says otherwise.</summary>
    public static bool Allowed(Component c, bool interactable)
    {
        if (!interactable || !c.isActiveAndEnabled) return false;
        for (var t = c.transform; t != null; t = t.Parent)
        {
            var g = t.GameObject.GetComponent<CanvasGroup>();
            if (g != null && !g.interactable) return false;
            if (g != null && g.ignoreParentGroups) break;
        }
        return true;
    }

    /// <summary>Whether <paramref name="o"/> is <paramref name="root"/> or lies under it.</summary>
    public static bool IsUnder(GameObject? o, GameObject root)
    {
        for (var t = o?.Transform; t != null; t = t.Parent) if (t.GameObject == root) return true;
        return false;
    }
}
