/*
 * Checks where layout groups and ContentSizeFitter put and size their children. Group() builds a
 * group with a number of equal children, a test steps a frame so that the layout runs, and Center
 * and Size read the result. Positions are canvas coordinates with the origin in the middle and y
 * pointing up, so a 200 × 200 group spans -100 to 100 both ways.
 */
using System.Numerics;
using Qel.Engine.Hosting;
using Qel.Engine.Rendering;
using Qel.Engine.UI;

namespace Qel.Engine.Tests.UI;

public sealed class LayoutTests : IDisposable
{
    private readonly HeadlessGame game = UiTestHost.Start();

    public void Dispose() => game.Dispose();

    private (T group, GameObject[] children) Group<T>(Vector2 size, int count, Vector2 childSize, Action<T>? setup = null) where T : LayoutGroup, new() => game.Do(() =>
    {
        var g = UiBuilder.Node("Group", null, Vector2.Zero, size);
        // Children start at (300, 300), outside the group, so an expected position can only come
        // from the layout, and a child left alone is easy to tell.
        var children = Enumerable.Range(0, count).Select(i => UiBuilder.Node($"Child {i}", g.Transform, new Vector2(300, 300), childSize)).ToArray();
        return (g.AddComponent<T>(x => setup?.Invoke(x)), children);
    });

    private Vector2 Center(GameObject o) => game.Do(() => RectMask2D.CanvasBounds(o.Transform).Center);
    private Vector2 Size(GameObject o) => game.Do(() => o.Transform.Size);

    [Theory]
    [InlineData(TextAnchor.UpperLeft, -65f, 80f, 55f)]
    [InlineData(TextAnchor.MiddleCenter, 0f, 25f, 0f)]
    [InlineData(TextAnchor.LowerRight, 65f, -30f, -55f)]
    public void VerticalGroupStacksChildrenWithPaddingSpacingAndAlignment(TextAnchor alignment, float x, float firstY, float secondY)
    {
        // Upper left: x is -100 + 10 + 25 = -65 and the first y is 100 - 10 - 10 = 80; each next
        // child is 20 + 5 = 25 lower. Centred, the block is 3 × 20 + 2 × 5 = 70 high, so the first
        // centre is 35 - 10 = 25.
        var (_, children) = Group<VerticalLayoutGroup>(new Vector2(200, 200), 3, new Vector2(50, 20), g =>
        {
            g.padding = new RectOffset(10, 10, 10, 10);
            g.spacing = 5;
            g.childAlignment = alignment;
            // With expansion on, the children would spread over the free space and the alignment
            // of the compact block could not be seen.
            g.childForceExpandWidth = g.childForceExpandHeight = false;
        });
        game.Step();
        Assert.Equal(new Vector2(x, firstY), Center(children[0]));
        Assert.Equal(new Vector2(x, secondY), Center(children[1]));
        Assert.Equal(new Vector2(x, secondY - 25), Center(children[2]));
        Assert.All(children, c => Assert.Equal(new Vector2(50, 20), Size(c)));
    }

    [Fact]
    public void ControlledSizesShareTheSpaceLeftByPreferredSizes()
    {
        var (_, children) = Group<HorizontalLayoutGroup>(new Vector2(200, 100), 3, new Vector2(10, 10), g =>
        {
            g.padding = new RectOffset(10, 10, 10, 10);
            g.spacing = 5;
            g.childControlWidth = g.childControlHeight = true;
        });
        game.Step();
        // Padding and gaps leave 200 - 20 - 10 = 170 for three equal widths, and 100 - 20 = 80 for
        // the height.
        Assert.All(children, c => Assert.Equal(170f / 3, Size(c).X, 2));
        Assert.All(children, c => Assert.Equal(80f, Size(c).Y, 2));
        game.Do(() => children[0].AddComponent<LayoutElement>(e => e.preferredWidth = 80));
        game.Step();
        // The first child takes its preferred 80, and the 90 left over is split three ways: 80 +
        // 30, 30 and 30.
        Assert.Equal(new[] { 110f, 30f, 30f }, children.Select(c => MathF.Round(Size(c).X, 2)));
        Assert.Equal(-100 + 10 + 110 + 5 + 15, Center(children[1]).X, 2);
    }

    [Fact]
    public void HiddenAndIgnoredChildrenTakeNoPlace()
    {
        var (_, children) = Group<VerticalLayoutGroup>(new Vector2(200, 200), 3, new Vector2(50, 20), g => g.childForceExpandHeight = false);
        game.Do(() => children[0].SetActive(false));
        game.Do(() => children[1].AddComponent<LayoutElement>(e => e.ignoreLayout = true));
        game.Step();
        // The third child moves up to the first place: 100 minus half its height of 20. The
        // ignored child keeps its starting position.
        Assert.Equal(100f - 10, Center(children[2]).Y, 2);
        Assert.Equal(new Vector2(300, 300), game.Do(() => children[1].Transform.AnchoredPosition));
    }

    [Theory]
    [InlineData(GridLayoutGroup.Corner.UpperLeft, -80f, 80f, -30f, -20f)]
    [InlineData(GridLayoutGroup.Corner.LowerRight, -30f, -20f, -80f, 80f)]
    public void GridFillsRowsFromItsStartCorner(GridLayoutGroup.Corner corner, float x0, float y0, float x5, float y5)
    {
        // Cells step by 40 + 10 = 50. Child 5 is in the second column and third row, at -80 + 50 =
        // -30 and 80 - 100 = -20. The other corner only reverses the filling order; the block
        // stays at the upper left, so the two positions swap.
        var (_, children) = Group<GridLayoutGroup>(new Vector2(200, 200), 6, new Vector2(5, 5), g =>
        {
            g.cellSize = new Vector2(40, 40);
            g.spacing = new Vector2(10, 10);
            g.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
            g.constraintCount = 2;
            g.startCorner = corner;
        });
        game.Step();
        Assert.Equal(new Vector2(x0, y0), Center(children[0]));
        Assert.Equal(new Vector2(x5, y5), Center(children[5]));
        Assert.All(children, c => Assert.Equal(new Vector2(40, 40), Size(c)));
    }

    [Fact]
    public void FlexibleGridWrapsAtTheWidthAndAlignsTheBlock()
    {
        var (_, children) = Group<GridLayoutGroup>(new Vector2(200, 200), 5, new Vector2(5, 5), g =>
        {
            g.cellSize = new Vector2(60, 60);
            g.childAlignment = TextAnchor.UpperCenter;
        });
        game.Step();
        // Three columns of 60 fit in 200: the 180-wide block is centred.
        Assert.Equal(new Vector2(-60, 70), Center(children[0]));
        Assert.Equal(new Vector2(60, 70), Center(children[2]));
        // The fourth child wraps to the second row, 60 below the first, because a fourth column
        // would need 240.
        Assert.Equal(new Vector2(-60, 10), Center(children[3]));
    }

    [Fact]
    public void ASwitchedOffGroupLeavesItsChildrenWhereTheyAre()
    {
        var (group, children) = Group<GridLayoutGroup>(new Vector2(200, 200), 2, new Vector2(5, 5), g => g.cellSize = new Vector2(40, 40));
        game.Step();
        var placed = Center(children[1]);
        game.Do(() => group.enabled = false);
        // A group that still ran would undo this move of 7 within the three frames below; enabling
        // it again must put the child back.
        game.Do(() => children[1].Transform.AnchoredPosition += new Vector2(0, 7));
        game.Step(3);
        Assert.Equal(placed + new Vector2(0, 7), Center(children[1]));
        game.Do(() => group.enabled = true);
        game.Step();
        Assert.Equal(placed, Center(children[1]));
    }

    [Fact]
    public void PaddingChangedAtRunTimeTakesEffectInTheNextFrame()
    {
        var (group, children) = Group<VerticalLayoutGroup>(new Vector2(200, 200), 1, new Vector2(50, 20), g => g.childForceExpandHeight = false);
        game.Step();
        var before = Center(children[0]).Y;
        // Changes the padding in place without assigning group.padding, so the group has to pick
        // up the new value by itself. A top smaller by 14 raises the child by 14.
        game.Do(() => group.padding.top -= 14);
        game.Step();
        Assert.Equal(before + 14, Center(children[0]).Y, 3);
    }

    [Fact]
    public void ContentSizeFitterGrowsTheContentToItsGroupsPreferredHeight()
    {
        var (group, children) = Group<VerticalLayoutGroup>(new Vector2(200, 50), 3, new Vector2(100, 30), g =>
        {
            g.padding = new RectOffset(0, 0, 6, 6);
            g.spacing = 4;
            g.childForceExpandHeight = false;
        });
        game.Do(() => group.gameObject.AddComponent<ContentSizeFitter>(f => f.verticalFit = ContentSizeFitter.FitMode.PreferredSize));
        game.Step();
        // Three rows of 30, two gaps of 4 and padding of 12 make 110; with one row hidden, two
        // rows and one gap make 76. The width stays 200 because only the vertical fit is set.
        Assert.Equal(110f, Size(group.gameObject).Y, 3);
        Assert.Equal(200f, Size(group.gameObject).X, 3);
        game.Do(() => children[2].SetActive(false));
        game.Step();
        Assert.Equal(76f, Size(group.gameObject).Y, 3);
    }

    [Fact]
    public void ContentSizeFitterOnTextTakesTheTextsPreferredWidth()
    {
        var text = game.Do(() =>
        {
            var t = UiBuilder.Label("T", null, "fit me", Vector2.Zero, new Vector2(10, 40), 20);
            // Without wrapping, the preferred width is that of the whole line and does not depend
            // on the starting width of 10.
            t.horizontalOverflow = HorizontalWrapMode.Overflow;
            t.gameObject.AddComponent<ContentSizeFitter>(f => f.horizontalFit = ContentSizeFitter.FitMode.PreferredSize);
            return t;
        });
        // Rebuilds at once, so the new size can be read without stepping a frame.
        LayoutRebuilder.ForceRebuildLayoutImmediate(text.transform);
        Assert.Equal(game.Do(() => text.ResolvedFont.Metrics.Width("fit me", 20)), Size(text.gameObject).X, 2);
    }
}
