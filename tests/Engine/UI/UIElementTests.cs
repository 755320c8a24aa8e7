/*
 * Checks the layout, fill, ordering and value rules of UI components in small worlds. Image fill
 * and slider values respond as soon as a property is set, so those tests read results directly.
 * Anchored positions and canvas lists are brought up to date by a world step, so the tests for
 * them step before they assert.
 */
using System.Numerics;
using Manor.Engine;
using Manor.Engine.Rendering;
using Manor.Engine.UI;

namespace Manor.Tests.Engine.UI;

public class UIElementTests
{
    [Theory]
    [InlineData(0.4f, 0.4f)]
    [InlineData(-3f, 0f)]
    [InlineData(1.7f, 1f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 1f)]
    public void FillAmount_IsShownClampedTo01(float set, float shown)
    {
        using var world = new World();
        var img = new GameObject(world).AddComponent<UIImage>();
        // NaN needs its own handling, since an ordinary clamp passes it through; here it has to
        // read back as 0.
        img.FillAmount = set;
        Assert.Equal(shown, img.FillAmount);
    }

    [Theory]
    [InlineData(FillMethod.Horizontal, 0, -50f, -50f, 0f, 50f)]
    [InlineData(FillMethod.Horizontal, 1, 0f, -50f, 50f, 50f)]
    [InlineData(FillMethod.Vertical, 0, -50f, -50f, 50f, 0f)]
    public void FilledImage_ShowsTheFilledPartFromItsOrigin(FillMethod method, int origin, float x0, float y0, float x1, float y1)
    {
        using var world = new World();
        var img = new GameObject(world).AddComponent<UIImage>();
        img.Type = ImageType.Filled;
        img.FillMethod = method;
        img.FillOrigin = origin;
        img.FillAmount = 0.5f;
        // No size is set, and the expected corners are parts of a 100 by 100 square centered on
        // the origin. Half filled from origin 0 gives x from -50 to 0, from origin 1 it gives 0 to
        // 50. The texture range shrinks with it, so the picture is cut and not squeezed.
        img.GetVisibleRect(out var min, out var max, out var uvMin, out var uvMax);
        Assert.Equal(new Vector2(x0, y0), min);
        Assert.Equal(new Vector2(x1, y1), max);
        Assert.Equal(0.5f, method == FillMethod.Horizontal ? uvMax.X - uvMin.X : uvMax.Y - uvMin.Y);
    }

    [Fact]
    public void RectSize_AnchorsPlaceTheElementInItsParent()
    {
        using var world = new World();
        var panel = new GameObject(world, "panel");
        var pr = panel.AddComponent<RectSize>();
        pr.Width = 400; pr.Height = 200;
        var child = new GameObject(world, "close");
        child.Transform.SetParent(panel.Transform, false);
        var cr = child.AddComponent<RectSize>();
        cr.UseAnchor = true;
        cr.Anchor = new Vector2(1, 1);
        cr.AnchoredPosition = new Vector2(-20, -10);
        // With the pivot in the middle, the panel's (1, 1) corner lies at (200, 100); adding the
        // offset (-20, -10) gives (180, 90).
        world.Step();
        Assert.Equal(new Vector3(180, 90, 0), child.Transform.LocalPosition);

        // The panel's origin moves to its lower corner, so the same anchor now lies at (400, 200)
        // and the child at (380, 190). The child must follow although none of its own settings
        // changed.
        pr.Pivot = Vector2.Zero;
        world.Step();
        Assert.Equal(new Vector3(380, 190, 0), child.Transform.LocalPosition);
    }

    [Fact]
    public void Canvas_ListsItsElementsInHierarchyOrder_AndScalesByPixelsPerUnit()
    {
        using var world = new World();
        var root = new GameObject(world, "panel");
        var canvas = root.AddComponent<Canvas>();
        canvas.PixelsPerUnit = 200f;
        root.AddComponent<UIImage>();
        GameObject Child(string name, Transform parent)
        {
            var go = new GameObject(world, name);
            go.Transform.SetParent(parent, false);
            return go;
        }
        var a = Child("a", root.Transform); a.AddComponent<UIText>();
        var a1 = Child("a1", a.Transform); a1.AddComponent<UIImage>();
        var b = Child("b", root.Transform); b.AddComponent<TextLabel>();
        var hidden = Child("hidden", root.Transform); hidden.AddComponent<UIImage>(); hidden.SetActive(false);
        // It has no canvas above it, so it belongs in the world graphics list and not in the
        // canvas's.
        var free = new GameObject(world, "door clock").AddComponent<TextLabel>();

        world.Step();
        var rs = world.Rendering();
        // Parents come before their children and a whole branch before the next sibling, so a1
        // precedes b. The inactive element is left out.
        Assert.Equal(new[] { "panel", "a", "a1", "b" }, canvas.Graphics.Select(g => g.Name));
        Assert.Same(free, Assert.Single(rs.WorldGraphics));
        // The scale is 1 / 200 on each axis, which turns 200 canvas pixels into one world unit.
        Assert.Equal(new Vector3(0.005f), root.Transform.LocalScale);
        Assert.Same(canvas, a1.GetComponent<UIImage>()!.Canvas);
    }

    [Fact]
    public void Slider_SetByCode_FiresOncePerChange()
    {
        using var world = new World();
        var slider = new GameObject(world).AddComponent<UISlider>();
        // The range is set before the listener is added, so only the changes below are recorded.
        slider.MinValue = 0; slider.MaxValue = 100;
        var seen = new List<float>();
        slider.OnValueChanged.AddListener(seen.Add);

        slider.Value = 12.5f;
        slider.Value = 12.5f;
        // Clamped to 100 before the event, so listeners receive the stored value and not the
        // requested one.
        slider.Value = 250f;
        slider.SetValueWithoutNotify(3f);
        Assert.Equal(new[] { 12.5f, 100f }, seen);
        Assert.Equal(3f, slider.Value);
    }

    [Fact]
    public void Slider_WholeNumbersAndRange_AreKept_AndNarrowingTheRangeNotifies()
    {
        using var world = new World();
        var go = new GameObject(world);
        var fill = go.AddComponent<UIImage>();
        var slider = go.AddComponent<UISlider>();
        slider.Fill = fill;
        slider.MaxValue = 10;
        slider.WholeNumbers = true;
        var seen = new List<float>();
        slider.OnValueChanged.AddListener(seen.Add);

        slider.Value = 6.6f;
        Assert.Equal(7f, slider.Value);
        Assert.Equal(0.7f, fill.FillAmount, 5);
        // The current 7 no longer fits, so it is pulled down to 5, and listeners hear of it as
        // they would of a direct change.
        slider.MaxValue = 5;
        Assert.Equal(5f, slider.Value);
        slider.Interactable = false;
        // A slider that is not interactable ignores dragging, so no third event appears.
        slider.Drag(0.2f);
        Assert.Equal(new[] { 7f, 5f }, seen);
        // NaN is ignored and the previous value kept, unlike out-of-range numbers, which are
        // clamped.
        slider.Value = float.NaN;
        Assert.Equal(5f, slider.Value);
    }

    [Fact]
    public void Slider_ValuesSetWhileASceneIsBuilt_DoNotFire()
    {
        using var world = new World();
        var calls = 0;
        UISlider slider;
        // Inside the construction scope values are stored but events are held back, even with a
        // listener attached. They are not delivered later either: the count is still 0 after the
        // scope closes.
        using (world.Construct())
        {
            slider = new GameObject(world).AddComponent<UISlider>();
            slider.OnValueChanged.AddListener(_ => calls++);
            slider.MaxValue = 100;
            slider.Value = 40;
        }
        Assert.Equal(0, calls);
        slider.Value = 41;
        Assert.Equal(1, calls);
    }
}
