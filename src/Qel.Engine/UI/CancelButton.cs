using Qel.Engine.Input;

namespace Qel.Engine.UI;

/// <summary>
/// Escape presses this button (a window's Back or Close) when it is the front-most such button shown and no text
/// field took the key: Escape closes the top window, or goes back a screen.
/// </summary>
public sealed class CancelButton : Component
{
    private sealed class State { public long Frame = -1; }
    private static readonly PerWorld<State> state = new();

    protected internal override void Update()
    {
        var world = gameObject.World;
        if (!world.Input.KeysPressed.Contains(Key.Escape) || InputField.TookEscape) return;
        var s = state.Value;
        if (s.Frame == Time.FrameCount) return;
        var front = GameObject.FindObjectsOfType<CancelButton>()
            .Where(c => c.isActiveAndEnabled && c.GetComponent<Button>() is { } b && b.IsInteractable())
            .OrderBy(c => c, DrawOrder.Instance)
            .LastOrDefault();
        if (front == null) return;
        s.Frame = Time.FrameCount;
        front.GetComponent<Button>()!.Click();
    }

    /// <summary>Hierarchy order, which is drawing order: later siblings and their children come in front.</summary>
    private sealed class DrawOrder : IComparer<CancelButton>
    {
        public static readonly DrawOrder Instance = new();

        public int Compare(CancelButton? a, CancelButton? b)
        {
            var pa = Path(a!.transform);
            var pb = Path(b!.transform);
            for (var i = 0; i < Math.Min(pa.Count, pb.Count); i++)
                if (pa[i] != pb[i]) return pa[i].CompareTo(pb[i]);
            return pa.Count.CompareTo(pb.Count);
        }

        private static List<int> Path(Transform t)
        {
            var path = new List<int>();
            for (var n = t; n != null; n = n.Parent) path.Insert(0, n.GetSiblingIndex());
            return path;
        }
    }
}
