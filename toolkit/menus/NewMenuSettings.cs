/*
 * Holds default values for creating a new screen in two independent records, one for output
 * choices and folders, one for canvas layout. Neither validates what it is given. Both compare by
 * field values, yet their fields stay writable, so changing an instance used as a dictionary key
 * breaks its lookup.
 */
using System.Numerics;
using QuarryGuard.Host.Interface;

namespace QuillonTools.Menus;

/// <summary>Settings of the screen creation tooling: where a new screen's pieces go. The running game never reads them.</summary>
[Serializable]
public sealed record NewMenuSettings
{
    /// <summary>
    /// Compile-time constant, so assemblies using it keep the old text until rebuilt; it has no
    /// trailing slash, so joining it to the file name needs a separator.
    /// </summary>
    public const string DefaultFolder = "Assets/QuillonTools/Menus/Templates/Settings";
    public const string DefaultFileName = "NewMenuSettings.asset";

    public bool addToMenuList = true;
    public bool createScript = true;
    public bool createPrefab = true;
    public bool createSafeArea = true;
    /// <summary>
    /// Lies under the default scripts folder but is a separate string: changing scriptsFolder does
    /// not move it.
    /// </summary>
    public string menuListsFolder = "Assets/_Game/Scripts/Menus/MenuLists";
    public string scriptsFolder = "Assets/_Game/Scripts/Menus";
    public string prefabsFolder = "Assets/_Game/Prefabs/Menus";
}

/// <summary>Physical units a canvas can be sized in.</summary>
public enum PhysicalUnit { Centimeters, Millimeters, Inches, Points, Picas }

/// <summary>The drawing layer settings given to a new screen by the creation tooling.</summary>
[Serializable]
public sealed record NewCanvasSettings
{
    public RenderMode renderMode = RenderMode.ScreenOverlay;
    public CanvasScaleMode scaleMode = CanvasScaleMode.ScaleWithScreenSize;
    public float scaleFactor = 1f;
    /// <summary>
    /// Portrait by default: 946 wide by 2048 high.
    /// </summary>
    public Vector2 referenceResolution = new(946f, 2048f);
    public ScreenMatchMode screenMatchMode = ScreenMatchMode.MatchWidthOrHeight;
    public float matchWidthOrHeight = 0.75f;
    public PhysicalUnit physicalUnit = PhysicalUnit.Points;
    public float fallbackScreenDPI = 96f;
    public float defaultSpriteDPI = 96f;
    public float referencePixelsPerUnit = 100f;

    /// <summary>
    /// These getters read the fields on each call, so later field changes show through; writes must
    /// go to the fields.
    /// </summary>
    public RenderMode RenderMode => renderMode;
    public CanvasScaleMode ScaleMode => scaleMode;
    public float ScaleFactor => scaleFactor;
    public Vector2 ReferenceResolution => referenceResolution;
    public ScreenMatchMode ScreenMatchMode => screenMatchMode;
    public float MatchWidthOrHeight => matchWidthOrHeight;
    public PhysicalUnit PhysicalUnit => physicalUnit;
    public float FallbackScreenDPI => fallbackScreenDPI;
    public float DefaultSpriteDPI => defaultSpriteDPI;
    public float ReferencePixelsPerUnit => referencePixelsPerUnit;
}
