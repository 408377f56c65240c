/*
 * Checks what a copy shares with its source and what it owns, for scene objects and for data
 * assets. The tests fill Linker or Settings with references of different kinds, copy through
 * Instantiate or DataAsset.Copy, then compare the two sides by identity and by value. Linker also
 * counts its OnCreate calls, which shows whether and when the creation step ran on a template or a
 * copy. The host that searches and runs frames is the _host inherited from HostTest.
 */
using System.Numerics;
using QuarryGuard.Host;

namespace Host.Tests;

/// <summary>
/// Nested and the rows are cloned with the asset, while other is a reference to a separate asset
/// and stays shared.
/// </summary>
public class Settings : DataAsset
{
    public int count = 3;
    public Nested nested = new();
    public List<Nested> rows = new();
    public Settings? other;
}

[Serializable]
public class Nested
{
    public float value = 1f;
    public string label = "n";
}

public class Linker : Component
{
    public Transform? childRef;
    public SceneObject? outsideRef;
    public Linker? selfRef;
    public List<Transform> list = new();
    public Settings? asset;
    public Nested record = new();
    public int number;
    /// <summary>
    /// Private but marked Configured, so a copy receives it; the unmarked _runtime beside it comes
    /// out of a copy as 0.
    /// </summary>
    [Configured] int _hidden;
    int _runtime;
    public SceneEvent clicked = new();
    public int created;
    public int Hidden { get => _hidden; set => _hidden = value; }
    public int Runtime { get => _runtime; set => _runtime = value; }
    protected internal override void OnCreate() => created++;
    /// <summary>
    /// Adds 100 so that the receiver of the event shows in the number: whichever Linker is called
    /// ends 100 higher.
    /// </summary>
    public void Ping() => number += 100;
}

public class CopyTests : HostTest
{
    [Fact]
    public void ACopyPointsIntoItsOwnTreeAndKeepsOutsideReferencesAndAssets()
    {
        var outside = new SceneObject("outside");
        var asset = DataAsset.Create<Settings>("s");
        var template = SceneObject.CreateTemplate("enemy");
        var child = new SceneObject("arm", template);
        child.Transform.LocalPosition = new Vector3(1, 2, 3);
        var link = template.AddComponent<Linker>();
        link.childRef = child.Transform;
        link.outsideRef = outside;
        link.selfRef = link;
        link.list.Add(child.Transform);
        link.asset = asset;
        link.number = 7;
        link.Hidden = 5;
        link.Runtime = 9;
        link.record.value = 4;
        // Bound to the template's own component, so the copy's event has to be redirected to the
        // copy just as selfRef is.
        link.clicked.Bind(link, nameof(Linker.Ping));

        // Given a component, Instantiate copies the whole object with its children and returns the
        // matching component of the copy.
        var copy = SceneObject.Instantiate(link);

        Assert.NotSame(link, copy);
        Assert.Equal(1, copy.created); // creation ran before Instantiate returned
        Assert.Equal(0, link.created); // templates run no steps
        var copiedChild = copy.Transform.GetChild(0);
        Assert.Same(copiedChild, copy.childRef);
        Assert.Same(copiedChild, copy.list[0]);
        Assert.NotSame(link.list, copy.list);
        Assert.Same(copy, copy.selfRef);
        Assert.Same(outside, copy.outsideRef);
        Assert.Same(asset, copy.asset);
        Assert.Equal(7, copy.number);
        Assert.Equal(5, copy.Hidden);
        Assert.Equal(0, copy.Runtime);
        Assert.NotSame(link.record, copy.record);
        Assert.Equal(4, copy.record.value);
        Assert.Equal(new Vector3(1, 2, 3), copiedChild.LocalPosition);
        // 7 copied plus 100 from Ping gives 107 on the copy; a binding still aimed at the template
        // would have raised link.number instead.
        copy.clicked.Invoke();
        Assert.Equal(107, copy.number);
        Assert.Equal(7, link.number);
    }

    [Fact]
    public void TemplatesAreFoundByNoLookupAndRunNoSteps()
    {
        var template = SceneObject.CreateTemplate("t");
        template.AddComponent<Linker>();
        // Frames are run so that a creation step merely postponed to a later frame would also show
        // up in the counter.
        _host.RunFrames(2);
        Assert.Null(_host.FindFirst<Linker>(includeInactive: true));
        Assert.Equal(0, template.GetComponent<Linker>()!.created);
        SceneObject.Instantiate(template);
        Assert.Single(_host.FindAll<Linker>());
    }

    [Fact]
    public void ACopyMadeInactiveCreatesWhenFirstActivated()
    {
        var template = SceneObject.CreateTemplate("pooled");
        // The copy inherits the inactive state, which holds back OnCreate until SetActive(true),
        // and OnCreate has run by the time that call returns.
        template.SetActive(false);
        template.AddComponent<Linker>();
        var copy = SceneObject.Instantiate(template).GetComponent<Linker>()!;
        Assert.Equal(0, copy.created);
        Assert.Null(_host.FindFirst<Linker>());
        Assert.Same(copy, _host.FindFirst<Linker>(includeInactive: true));
        copy.SceneObject.SetActive(true);
        Assert.Equal(1, copy.created);
    }

    [Fact]
    public void ADataAssetCopyCopiesNestedRecordsAndKeepsOtherAssets()
    {
        var other = DataAsset.Create<Settings>("other");
        var a = DataAsset.Create<Settings>("a");
        a.rows.Add(new Nested { value = 2 });
        a.other = other;
        var b = DataAsset.Copy(a);
        Assert.NotSame(a, b);
        Assert.NotSame(a.nested, b.nested);
        Assert.NotSame(a.rows[0], b.rows[0]);
        Assert.Equal(2, b.rows[0].value);
        Assert.Same(other, b.other);
        // Writing to the copied row proves the separation in the other direction: the source row
        // keeps its 2.
        b.rows[0].value = 9;
        Assert.Equal(2, a.rows[0].value);
    }

    [Fact]
    public void InstantiateUnderAParentAtAPose()
    {
        var parent = new SceneObject("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        var template = SceneObject.CreateTemplate("cube");
        var copy = SceneObject.Instantiate(template, new Vector3(1, 1, 1), Quaternion.Identity, parent.Transform);
        Assert.Same(parent.Transform, copy.Transform.Parent);
        Assert.Equal(new Vector3(1, 1, 1), copy.Transform.Position);
        // The pose is given in world space, so the local position is what remains after the
        // parent's offset: 1 - 10 = -9 on x.
        Assert.Equal(new Vector3(-9, 1, 1), copy.Transform.LocalPosition);
    }
}
