/*
 * Tests what GameObject.Instantiate copies, what it redirects and what it leaves shared.
 * References into the template must lead to the matching parts of the copy, references to outside
 * objects stay as they are, and lists, arrays, listeners and animator values become the copy's
 * own. BuildTemplate makes a Turret wired in these ways, and Turret records in Awake what it could
 * see by then, which lets the tests check that wiring and placing come before waking. The other
 * tests use Recorder, a button and an animator as templates.
 */
using System.Numerics;
using Qel.Engine.Animation;
using Qel.Engine.UI;

namespace Qel.Engine.Tests.Core;

public sealed class InstantiateTests
{
    /// <summary>A controller wired the way scene data wires one: fields into its own template and out of it.</summary>
    private sealed class Turret : Component
    {
        public GameObject? barrel;
        public Transform? muzzle;
        public Host? loader;
        public GameObject? target;          // outside the template
        /// <summary>
        /// Holds entries from inside and outside the template, so redirecting has to be decided per
        /// element and not for the list as a whole.
        /// </summary>
        public List<Transform> slots = new();
        public GameObject[] lamps = [];
        public int[] ammo = [];
        /// <summary>
        /// Filled by Awake and not by the wiring, unlike the fields above, and readonly, so a copy
        /// needs a list of its own to fill.
        /// </summary>
        public readonly List<Transform> found = new();
        public string callsign = "";
        /// <summary>
        /// Kept from the moment of waking: a later look at the transform could not tell whether the
        /// position was set before or after Awake.
        /// </summary>
        public Vector3 positionAtAwake;
        public bool wiredAtAwake;

        protected internal override void Awake()
        {
            positionAtAwake = transform.Position;
            // Comparing with this component's own transform tells a barrel from the copy apart
            // from one that still belongs to the template.
            wiredAtAwake = barrel != null && barrel.Transform.Parent == transform;
            foreach (var child in transform.Children) found.Add(child);
        }
    }

    /// <summary>
    /// Builds Turret with Barrel (holding Muzzle) and Loader below it, and Target as a separate
    /// root. The children are made before the Turret component is added, so its Awake finds them.
    /// </summary>
    private static (GameObject template, Turret turret, GameObject target) BuildTemplate()
    {
        var target = new GameObject("Target");
        var template = new GameObject("Turret");
        var barrel = new GameObject("Barrel", template.Transform);
        var muzzle = new GameObject("Muzzle", barrel.Transform);
        var loader = new GameObject("Loader", template.Transform).AddComponent<Host>();
        var turret = template.AddComponent<Turret>(t =>
        {
            t.barrel = barrel;
            t.muzzle = muzzle.Transform;
            t.loader = loader;
            t.target = target;
            t.slots = [barrel.Transform, target.Transform];
            t.lamps = [muzzle, target];
            t.ammo = [1, 2, 3];
            t.callsign = "Echo";
        });
        template.Tag = "Defence";
        template.Layer = 3;
        return (template, turret, target);
    }

    [Fact]
    public void FieldsPointingIntoTheTemplatePointIntoTheCopyAndOthersAreShared()
    {
        using var host = TestGame.Empty();
        host.Do(() =>
        {
            var (template, turret, target) = BuildTemplate();
            var parent = new GameObject("Base");
            // Takes sibling index 0, so the copy must land at 1, behind what the parent already
            // holds.
            _ = new GameObject("Existing", parent.Transform);

            var copy = GameObject.Instantiate(template, parent.Transform);
            var t = copy.GetComponent<Turret>()!;

            Assert.Equal("Turret(Clone)", copy.Name);
            Assert.Equal(("Defence", 3), (copy.Tag, copy.Layer));
            Assert.Equal(1, copy.Transform.GetSiblingIndex());
            Assert.Equal(["Barrel", "Loader"], copy.Transform.Children.Select(c => c.GameObject.Name));
            // The parts are located by their place in the copy's tree and compared by reference,
            // since names alone would also match the template's parts.
            Assert.Same(copy.Transform.GetChild(0).GameObject, t.barrel);
            Assert.Same(copy.Transform.GetChild(0).GetChild(0), t.muzzle);
            Assert.Same(copy.Transform.GetChild(1).GameObject.GetComponent<Host>(), t.loader);
            Assert.Same(target, t.target);
            // The first slot now leads to the copied barrel, while the second is still the one
            // shared target.
            Assert.Equal([t.barrel!.Transform, target.Transform], t.slots);
            Assert.Equal([t.muzzle!.GameObject, target], t.lamps);
            Assert.Equal("Echo", t.callsign);
            // Awake may use wired fields, so redirecting has to be finished before it runs.
            Assert.True(t.wiredAtAwake);

            // The copy's lists are its own.
            t.slots.Clear();
            // An array is a reference too; were it shared, this write would also show up in the
            // template's ammo.
            t.ammo[0] = 99;
            Assert.Equal(2, turret.slots.Count);
            Assert.Equal([1, 2, 3], turret.ammo);
        });
    }

    [Fact]
    public void AListTheComponentFillsItselfBelongsToTheCopy()
    {
        using var host = TestGame.Empty();
        host.Do(() =>
        {
            var (template, turret, _) = BuildTemplate();
            var copy = GameObject.Instantiate(template).GetComponent<Turret>()!;
            Assert.NotSame(turret.found, copy.found);
            // No entry may be a child of the template, whose own list was already filled when the
            // copy was made.
            Assert.All(copy.found, t => Assert.Same(copy.transform, t.Parent));
            // The copy's Awake must not have added its children here: the template still lists its
            // own two.
            Assert.Equal(template.Transform.Children, turret.found);
        });
    }

    [Fact]
    public void ACopyPlacedAtAPositionIsThereWhenItWakes()
    {
        using var host = TestGame.Empty();
        host.Do(() =>
        {
            var (template, _, _) = BuildTemplate();
            var copy = GameObject.Instantiate(template, new Vector3(40, -25, 0)).GetComponent<Turret>()!;
            Assert.Equal(new Vector3(40, -25, 0), copy.transform.Position);
            // Setting the position after waking would pass the check above but fail this one.
            Assert.Equal(new Vector3(40, -25, 0), copy.positionAtAwake);
        });
    }

    [Fact]
    public void CopyingAComponentReturnsTheMatchingComponentOfTheCopy()
    {
        using var host = TestGame.Empty();
        host.Do(() =>
        {
            var (template, turret, _) = BuildTemplate();
            template.AddComponent<Host>();
            // Copying a component copies the whole object it sits on and hands back the
            // counterpart of that component.
            var copy = GameObject.Instantiate(turret);
            Assert.NotSame(turret, copy);
            Assert.Same(copy.gameObject.GetComponent<Turret>(), copy);
            Assert.NotSame(template, copy.gameObject);
        });
    }

    [Fact]
    public void AHiddenTemplateMakesAHiddenCopyThatWakesWhenShown()
    {
        using var host = TestGame.Empty();
        var log = new List<string>();
        var template = host.Do(() =>
        {
            var t = new GameObject("Popup");
            // Hidden before the recorder is added, so the template's recorder does not wake and
            // its log stays empty.
            t.SetActive(false);
            t.AddComponent<Recorder>(r => { r.Label = "popup"; r.Log = log; });
            return t;
        });
        var copy = host.Do(() => GameObject.Instantiate(template));
        var copyLog = copy.GetComponent<Recorder>()!.Log; // lists are copied with the component
        Assert.False(copy.ActiveSelf);
        Assert.Empty(copyLog);
        host.Do(() => copy.SetActive(true));
        // Showing the copy wakes and enables it straight away. Start is missing because no frame
        // has been stepped since.
        Assert.Equal(["popup.Awake", "popup.OnEnable"], copyLog);
        Assert.False(template.ActiveSelf);
        Assert.Empty(log);
    }

    [Fact]
    public void ACopiedButtonKeepsItsOwnListeners()
    {
        using var host = TestGame.Empty();
        host.Do(() =>
        {
            var template = UiBuilder.Button("Slot", null, "Buy", Vector2.Zero, new Vector2(120, 60));
            var clicks = new List<string>();
            // Added before copying, so both copies inherit it. The lambda captures clicks, so
            // copies and template write to the same list.
            template.onClick.AddListener(() => clicks.Add("template"));

            var first = GameObject.Instantiate(template);
            var second = GameObject.Instantiate(template);
            first.onClick.AddListener(() => clicks.Add("first"));
            second.onClick.AddListener(() => clicks.Add("second"));

            second.Click();
            // The inherited listener runs first, then the one added to this copy; first's listener
            // must not be heard.
            Assert.Equal(["template", "second"], clicks);
            clicks.Clear();
            template.Click();
            Assert.Equal(["template"], clicks);
            // The button's reference to its picture leads into the copied object, so effects on it
            // do not touch the template's picture.
            Assert.Same(second.GetComponent<Image>(), second.targetGraphic);
        });
    }

    [Fact]
    public void ACopiedAnimatorKeepsItsOwnTriggersAndParameters()
    {
        using var host = TestGame.Empty();
        // Both animators refer to this one controller, so states and defaults are shared while
        // current state, parameters and triggers must be kept per animator.
        var controller = new AnimatorController { DefaultState = "Idle", FloatDefaults = { ["Speed"] = 1f } }
            .AddState(new AnimatorState("Idle", new AnimationClip("Idle", 1f, true, (_, _) => { })))
            .AddState(new AnimatorState("Open", new AnimationClip("Open", 1f, false, (_, _) => { })))
            .OnTrigger("Open", "Open");
        var (template, copy) = host.Do(() =>
        {
            var t = new GameObject("Door").AddComponent<Animator>(a => a.controller = controller);
            return (t, GameObject.Instantiate(t));
        });
        host.Step();

        host.Do(() => { copy.SetTrigger("Open"); copy.SetFloat("Speed", 3f); });
        // The trigger is acted on during a frame, so the new state is checked after this step.
        host.Step();

        Assert.Equal("Open", copy.CurrentState);
        Assert.Equal("Idle", template.CurrentState);
        // Still the controller's default of 1, although the copy has set its own Speed to 3.
        Assert.Equal(1f, template.GetFloat("Speed"));
        Assert.Empty(template.FiredTriggers);
        Assert.Equal(["Open"], copy.FiredTriggers);
    }
}
