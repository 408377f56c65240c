/*
 * Drives sliders, toggles, drop-downs, input fields and buttons through synthetic touches and
 * keys, then checks their values, events and visible parts. Controls are built with
 * InterfaceBuilder on a pixel canvas and placed by Place, so a tap position can be worked out from
 * the rectangle. Input is set first and takes effect when a frame runs; Press, Lift and Tap from
 * the fixture do both. The second class loads a whole sample scene by name and presses its button.
 */
using System.Numerics;
using QuarryGuard.Host;
using QuarryGuard.Host.Interface;
using QuarryGuard.Samples;

namespace Host.Tests;

/// <summary>
/// xUnit creates a new instance for each test, so each one has its own host and leaves no controls
/// or held keys to the next.
/// </summary>
public class InterfaceControlTests : InterfaceFixture
{
    [Fact]
    public void ASliderFollowsTheFingerInWholeNumbersAndReportsChanges()
    {
        var canvas = NewPixelCanvas();
        var slider = InterfaceBuilder.NewSlider(canvas.SceneObject, "Slider", 0, 10, 5, wholeNumbers: true);
        // The slider spans x from 100 to 300, so a press at 100 + 200 × f asks for the value 10 ×
        // f.
        Place(slider.SceneObject, 100, 100, 200, 40);
        var seen = new List<float>();
        slider.onValueChanged.AddListener(v => seen.Add(v));
        Host.RunFrames(1);

        Press(0, new Vector2(100 + 200 * 0.26f, 120)); // a press jumps to the spot: 2.6 rounds to 3
        Assert.Equal(3f, slider.value);
        Input.Synthetic.Touch(0, new Vector2(100 + 200 * 0.9f, 120));
        Host.RunFrames(1);
        Assert.Equal(9f, slider.value);
        Input.Synthetic.Touch(0, new Vector2(900, 120)); // past the end: clamped
        Host.RunFrames(1);
        Lift(0);
        Assert.Equal(10f, slider.value);
        // One entry per change of value: lifting the finger adds none, and the listener sees
        // rounded and clamped values.
        Assert.Equal(new[] { 3f, 9f, 10f }, seen);
        // The fill ends at the value's share of the range, here 10 / 10.
        Assert.Equal(1f, slider.fillRect!.anchorMax.X);

        // Values set from code are rounded as well: 2.4 becomes 2, which puts fill and handle at 2
        // / 10.
        slider.value = 2.4f;
        Assert.Equal(2f, slider.value);
        Near(0.2f, slider.fillRect.anchorMax.X);
        Near(0.2f, slider.handleRect!.anchorMin.X);
    }

    [Fact]
    public void TogglesFlipOnClickAndAGroupKeepsOneOn()
    {
        var canvas = NewPixelCanvas();
        var groupObject = InterfaceBuilder.NewObject("Group", canvas.SceneObject);
        var group = groupObject.AddComponent<ToggleGroup>();
        var a = InterfaceBuilder.NewToggle(canvas.SceneObject, "A", "A", true);
        var b = InterfaceBuilder.NewToggle(canvas.SceneObject, "B", "B", false);
        Place(a.SceneObject, 0, 0, 200, 60);
        Place(b.SceneObject, 0, 100, 200, 60);
        a.group = group;
        b.group = group;
        Host.RunFrames(1);
        Assert.True(a.graphic!.Enabled);
        Assert.False(b.graphic!.Enabled);

        // B covers y from 100 to 160, so this hits B; the group then turns A off along with its
        // graphic.
        Tap(new Vector2(50, 130));
        Assert.True(b.isOn);
        Assert.False(a.isOn);
        Assert.False(a.graphic.Enabled);
        Tap(new Vector2(50, 130)); // the only one on stays on
        Assert.True(b.isOn);

        // Without this the group refuses to turn off its last toggle, as the tap before showed.
        group.allowSwitchOff = true;
        Tap(new Vector2(50, 130));
        Assert.False(b.isOn);
        var standalone = InterfaceBuilder.NewToggle(canvas.SceneObject, "C", "C", false);
        Place(standalone.SceneObject, 0, 200, 200, 60);
        // Starts as null so that a listener that never ran differs from one that was given false.
        bool? reported = null;
        standalone.onValueChanged.AddListener(v => reported = v);
        Tap(new Vector2(50, 230));
        Assert.Equal(true, reported);
    }

    [Fact]
    public void ADropDownOpensAListAboveEverythingAndAChoiceSetsItsValue()
    {
        var canvas = NewPixelCanvas();
        Host.Screen.SetSize(600, 900);
        var dd = InterfaceBuilder.NewDropdown(canvas.SceneObject, "Choice", new[] { "Easy", "Normal", "Hard" }, 30f);
        Place(dd.SceneObject, 100, 600, 300, 60);
        int? chosen = null;
        dd.onValueChanged.AddListener(v => chosen = v);
        Host.RunFrames(1);
        Assert.Equal("Easy", dd.captionText!.text);

        // The drop-down covers x from 100 to 400 and y from 600 to 660, so this lands inside it.
        Tap(new Vector2(200, 630));
        Assert.True(dd.IsExpanded);
        var list = dd.ListObject!;
        var listCanvas = list.GetComponent<Canvas>()!;
        Assert.True(listCanvas.sortingOrder > canvas.sortingOrder);
        // the items stack down from just below the drop-down
        var third = list.SelfAndDescendants().First(o => o.Name.StartsWith("Item 2")).Rect();
        // y grows upwards, so an item below the drop-down has its top edge under 600.
        var r = third.GetScreenRect();
        Assert.True(r.YMax < 600, $"{r}");
        Tap(r.Center);
        // Choices count from zero, so "Item 2" is the third one, "Hard".
        Assert.Equal(2, dd.value);
        Assert.Equal(2, chosen);
        Assert.Equal("Hard", dd.captionText.text);
        // The value is set as soon as the tap is handled, but the closed state is read only after
        // another frame.
        Host.RunFrames(1);
        Assert.False(dd.IsExpanded);

        // opened again, a press outside the list closes it without a change
        Tap(new Vector2(200, 630));
        Assert.True(dd.IsExpanded);
        Tap(new Vector2(550, 50));
        Host.RunFrames(1);
        Assert.False(dd.IsExpanded);
        Assert.Equal(2, dd.value);
    }

    [Fact]
    public void AnInputFieldTakesTypingAfterAPressAndSubmitsOnEnter()
    {
        var canvas = NewPixelCanvas();
        var field = InterfaceBuilder.NewInputField(canvas.SceneObject, "Name", "Your name");
        Place(field.SceneObject, 50, 50, 400, 80);
        string? submitted = null;
        var changes = new List<string>();
        field.onSubmit.AddListener(s => submitted = s);
        field.onValueChanged.AddListener(s => changes.Add(s));
        Host.RunFrames(1);
        Assert.True(field.placeholder!.Enabled);

        // Characters typed without focus are dropped, not kept for the field to pick up later.
        Input.Synthetic.Type("ignored"); // not focused yet
        Host.RunFrames(1);
        Assert.Equal("", field.text);

        Tap(new Vector2(100, 90));
        Assert.True(field.isFocused);
        // One frame takes all three characters, yet the field reports a change after each: "A",
        // "An", "Ann".
        Input.Synthetic.Type("Ann");
        Host.RunFrames(1);
        Assert.Equal("Ann", field.text);
        Assert.False(field.placeholder.Enabled);
        Assert.Equal("Ann", field.textComponent!.text);
        // Moves the caret from 3 to 2, so the "i" goes between the two n's and the caret ends at
        // 3.
        Input.Synthetic.PressKey(Key.Left);
        Host.RunFrames(1);
        Input.Synthetic.ReleaseKey(Key.Left);
        Input.Synthetic.Type("i");
        Host.RunFrames(1);
        Assert.Equal("Anin", field.text);
        Assert.Equal(3, field.caretPosition);
        // Deletes the character before the caret, the "i" at index 2, and leaves the caret at 2.
        Input.Synthetic.PressKey(Key.Backspace);
        Host.RunFrames(1);
        Input.Synthetic.ReleaseKey(Key.Backspace);
        Host.RunFrames(1);
        Assert.Equal("Ann", field.text);
        Assert.Equal(0f, Input.GetAxis("Horizontal")); // arrows edit the text and do not steer
        // The caret still stands before the last "n"; without End the markup would be inserted
        // there.
        Input.Synthetic.PressKey(Key.End);
        Host.RunFrames(1);
        Input.Synthetic.ReleaseKey(Key.End);
        Input.Synthetic.Type("<b>");
        Host.RunFrames(1);
        Assert.Equal("Ann<b>", field.textComponent.ShownText); // typed markup is shown as typed

        Input.Synthetic.PressKey(Key.Enter);
        Host.RunFrames(1);
        Input.Synthetic.ReleaseKey(Key.Enter);
        Assert.Equal("Ann<b>", submitted);
        Assert.False(field.isFocused);
        // Caret moves and the submit leave no entry; only edits of the text do.
        Assert.Equal(new[] { "A", "An", "Ann", "Anin", "Ann", "Ann<", "Ann<b", "Ann<b>" }, changes);

        field.text = "";
        field.contentType = ContentType.IntegerNumber;
        field.characterLimit = 3;
        // Enter took the focus away, so the field must be activated again before it accepts
        // typing.
        field.ActivateInputField();
        // The minus is accepted at the start and the "a" is refused; "-12" then fills the limit of
        // three, so "345" is dropped.
        Input.Synthetic.Type("-1a2345");
        Host.RunFrames(1);
        Assert.Equal("-12", field.text);
    }

    [Fact]
    public void ClickBindingsOnATemplateAreRemappedOntoTheCopy()
    {
        var canvas = NewPixelCanvas();
        var template = SceneObject.CreateTemplate("Button Template", new RectTransform());
        var image = template.AddComponent<Image>();
        var counter = template.AddComponent<ClickCounter>();
        var button = template.AddComponent<Button>(b => b.targetGraphic = image);
        // Names a component and a method on the template. The copy must call its own ClickCounter
        // instead, or its clicks would be counted on the template.
        button.onClick.Bind(counter, nameof(ClickCounter.Clicked));

        var copy = SceneObject.Instantiate(template, canvas.Transform);
        Place(copy, 0, 0, 100, 100);
        Host.RunFrames(1);
        Tap(new Vector2(50, 50));
        Assert.Equal(1, copy.GetComponent<ClickCounter>()!.clicks);
        Assert.Equal(0, counter.clicks);
        Assert.Same(copy.GetComponent<Image>(), copy.GetComponent<Button>()!.targetGraphic);
    }
}

/// <summary>
/// Uses a complete scene instead of single controls, which also covers scene lookup by name.
/// </summary>
public class InterfaceGalleryTests : InterfaceFixture
{
    [Fact]
    public void TheGalleryLoadsByItsCommandLineNameAndItsButtonCounts()
    {
        // The scene can be found by the last part of its path, as written or in lower case with
        // hyphens; a misspelt name is not matched to the nearest one.
        Host.Scenes.Register(90, "Scenes/InterfaceGallery", InterfaceGallery.Build);
        Assert.True(Host.Scenes.IsRegistered("interface-gallery"));
        Assert.True(Host.Scenes.IsRegistered("InterfaceGallery"));
        Assert.False(Host.Scenes.IsRegistered("interface-galery"));
        Host.Scenes.Load("interface-gallery");
        Host.RunFrames(3);
        Assert.Equal(0, Host.ErrorCount);

        var counter = Host.FindFirst<GalleryCounter>()!;
        // The counter sits on the same object as its button, so finding the counter also finds
        // what to press.
        var play = counter.GetComponent<Button>()!.Rect().GetScreenRect();
        Assert.True(play.Width > 50 && play.XMin >= 0 && play.XMax <= Screen.Width, $"{play}");
        Tap(play.Center);
        Assert.Equal(1, counter.CountSoFar);
        // Finger 0 still counts as over the interface after the tap, since Tap uses finger 0 by
        // default.
        Assert.True(EventSystem.IsPointerOverInterface(0));
        // every label of the gallery fits on one screen of the default window
        foreach (var label in Host.FindAll<Label>())
        {
            var r = label.RectTransform.GetScreenRect();
            // Only the horizontal extent is checked, with one pixel of slack at each side.
            Assert.True(r.XMin >= -1 && r.XMax <= Screen.Width + 1, $"'{label.Name}' at {r}");
        }
    }
}
