using System.Numerics;
using QuarryGuard.Host;
using QuarryGuard.Host.Interface;
using QuarryGuard.Host.Rendering;
using static QuarryGuard.Host.Interface.InterfaceBuilder;

namespace QuarryGuard.Builders;

/// <summary>
/// The scene-wide effect managers and their pooled templates: hit sparks on enemies and on the turret's metal, the
/// ground splats of a kill, the popup texts (on the screen and in the world) and the arrow that points to an open
/// exit. Each manager sends what it has out back to the pools when a level is left.
/// </summary>
public static class EffectsBuilder
{
    /// <summary>The popup canvas sits just under the screens, above the joystick.</summary>
    public const int PopupCanvasOrder = ScreensBuilder.CanvasOrder - 2;

    public static void Build(GameSceneContext ctx)
    {
        var channels = ctx.Channels;

        var fxObject = new SceneObject("FXManager");
        ctx.Effects = fxObject.AddComponent<FXManager>(f =>
        {
            f.enemyHit = HitTemplate("EnemyHit", new Color(1f, 0.92f, 0.55f), Palette.EnemySkin, 22);
            f.metalHit = HitTemplate("MetalHit", new Color(1f, 0.62f, 0.18f), new Color(0.85f, 0.87f, 0.9f), 28);
        });
        GameSceneContext.Listen<OnLevelCompleteListener, object?>(fxObject, channels.onLevelComplete, ctx.Effects, nameof(FXManager.OnLevelComplete));

        var decals = new SceneObject("DecalManager");
        decals.Transform.Position = new Vector3(0f, 0.012f, 0f);
        ctx.Decals = decals.AddComponent<DecalManager>(d =>
        {
            d.decalPrefab = SplatTemplate();
            d.player = ctx.Player.Transform;
            d.killColor = Palette.EnemySkin;
        });
        GameSceneContext.Listen(decals, channels.onDeath, ctx.Decals, nameof(DecalManager.OnEnemyDeath));
        GameSceneContext.Listen<OnLevelCompleteListener, object?>(decals, channels.onLevelComplete, ctx.Decals, nameof(DecalManager.OnLevelComplete));

        BuildPopups(ctx);
        BuildArrow(ctx);
    }

    /// <summary>A burst of sparks that plays each time a pooled copy is handed out.</summary>
    static ParticleEffect HitTemplate(string name, Color spark, Color chip, int count)
    {
        var o = SceneObject.CreateTemplate(name);
        return o.AddComponent<ParticleEffect>(p =>
        {
            p.playOnEnable = true;
            p.looping = false;
            p.duration = 0.1f;
            p.rateOverTime = 0f;
            p.bursts.Add(new ParticleBurst(0f, count));
            p.shape = ParticleShape.Sphere;
            p.radius = 0.35f;
            p.startSpeed = new FloatRange(4f, 9f);
            p.startLifetime = new FloatRange(0.25f, 0.55f);
            p.startSize = new FloatRange(0.14f, 0.3f);
            p.startColorPalette = new[] { spark, spark, chip };
            p.colorOverLifetime = Gradient.FadeOut(Color.White);
            p.gravity = 1.4f;
            p.drag = 1.5f;
            p.look = ParticleLook.Square;
            p.startRotation = new FloatRange(0f, 360f);
            p.angularVelocity = new FloatRange(-540f, 540f);
            p.simulationSpace = ParticleSpace.World;
            p.maxParticles = count + 4;
        });
    }

    static Sprite? _splat;

    /// <summary>A splash of paint: a round blot with a few drops, longer than wide, white so the colour tints it.</summary>
    static Sprite Splat => _splat ??= DefensePictures.Draw("splat", 96, 128, p =>
    {
        float blot = Vector2.Distance(p * new Vector2(1f, 0.8f), new Vector2(0f, -0.1f)) - 0.5f
            + 0.06f * MathF.Sin(7f * MathF.Atan2(p.Y, p.X));
        if (blot < 0f) return Color.White;
        ReadOnlySpan<float> drops = stackalloc float[] { -0.45f, 0.55f, 0.09f, 0.35f, 0.7f, 0.07f, 0.05f, 0.85f, 0.06f, -0.3f, -0.75f, 0.08f };
        for (int i = 0; i < drops.Length; i += 3)
            if (Vector2.Distance(p, new Vector2(drops[i], drops[i + 1])) < drops[i + 2] * 1.6f) return Color.White;
        return null;
    });

    static Decal SplatTemplate()
    {
        var o = SceneObject.CreateTemplate("Decal");
        o.AddComponent<WorldSprite>(s =>
        {
            s.texture = Splat.Texture;
            s.orientation = SpriteOrientation.Ground;
            s.size = new Vector2(1f, 1f);
            s.color = Palette.EnemySkin;
            s.lift = 0.015f;
        });
        return o.AddComponent<Decal>();
    }

    /// <summary>The popup manager with its two canvases and the popup label template.</summary>
    static void BuildPopups(GameSceneContext ctx)
    {
        var screen = NewCanvas("PopupCanvas", PopupCanvasOrder, new Vector2(946f, 2048f), 0.75f);
        var world = NewObject("WorldPopupCanvas");
        world.Transform.Rotation = Rotations.Euler(50f, 0f, 0f);
        world.Transform.LocalScale = new Vector3(0.02f);
        var worldCanvas = world.AddComponent<Canvas>(c => { c.renderMode = RenderMode.WorldSpace; c.sortingOrder = -10; });

        var template = SceneObject.CreateTemplate("UIBonus", new RectTransform());
        template.Layer = Math.Max(0, Layers.NameToLayer("UI"));
        template.Rect().sizeDelta = new Vector2(900f, 140f);
        var label = NewLabel(template, "Text", "", 64f, Color.White);
        label.Rect().Span(Anchor.BottomLeft, Anchor.TopRight, Vector2.Zero, Vector2.Zero);
        label.wordWrap = false;
        label.raycastTarget = false;
        var popup = template.AddComponent<UIBonus>(b => b.text = label);

        var o = new SceneObject("UIBonusManager");
        ctx.Popups = o.AddComponent<UIBonusManager>(m =>
        {
            m.screenCanvas = screen;
            m.worldCanvas = worldCanvas;
            m.bonusText = popup;
        });
        GameSceneContext.Listen<OnLevelCompleteListener, object?>(o, ctx.Channels.onLevelComplete, ctx.Popups, nameof(UIBonusManager.OnLevelComplete));
    }

    /// <summary>The ground arrow that rides under the machine and points to the open exit.</summary>
    static void BuildArrow(GameSceneContext ctx)
    {
        var parts = new PartBuilder();
        var o = new SceneObject("ArrowIndicator");
        o.Transform.Position = new Vector3(0f, 0.06f, 0f);
        var arrow = new SceneObject("Arrow", o);
        var tint = new Color(1f, 0.86f, 0.2f);
        // the arrow lies flat, pointing along its forward (+z), ahead of the machine's nose
        parts.PartLocal(arrow, "Shaft", Mesh.Cube, new Vector3(0f, 0f, 3.6f), new Vector3(0.7f, 0.08f, 2.2f), tint);
        parts.PartLocal(arrow, "HeadL", Mesh.Cube, new Vector3(-0.55f, 0f, 4.75f), new Vector3(0.5f, 0.08f, 1.7f), tint, Rotations.Euler(0f, 40f, 0f));
        parts.PartLocal(arrow, "HeadR", Mesh.Cube, new Vector3(0.55f, 0f, 4.75f), new Vector3(0.5f, 0.08f, 1.7f), tint, Rotations.Euler(0f, -40f, 0f));
        ctx.Arrow = o.AddComponent<ArrowIndicator>(a =>
        {
            a.arrow = arrow;
            a.player = ctx.Player.Transform;
            a.rotSpeed = 6f;
        });
        GameSceneContext.Listen<OnGameStartListener, object?>(o, ctx.Channels.onGameStart, ctx.Arrow, nameof(ArrowIndicator.OnLevelStart));
    }
}

/// <summary>The demonstration hand for recordings: its own canvas above everything, off until the H key.</summary>
public static class HandBuilder
{
    public const int HandCanvasOrder = 1000;

    static readonly Color Skin = new(1f, 0.86f, 0.72f), SkinShade = new(0.85f, 0.66f, 0.52f), Outline = new(0.16f, 0.12f, 0.1f),
        Glove = new(0.98f, 0.98f, 1f), GloveShade = new(0.78f, 0.8f, 0.86f);

    public static UAHand Build(GameSceneContext ctx)
    {
        var canvas = NewCanvas("HandCanvas", HandCanvasOrder, new Vector2(946f, 2048f), 0.75f);
        var self = NewObject("Hand", canvas.SceneObject).Rect();
        self.Place(Anchor.BottomLeft, Vector2.Zero, new Vector2(10f, 10f));

        var ring = NewImage(self.SceneObject, "Ring", Sprite.Circle(128, Color.White, 10f, "hand ring"), new Color(1f, 1f, 1f, 0f));
        ring.raycastTarget = false;
        ring.Rect().Place(Anchor.Center, Vector2.Zero, new Vector2(10f, 10f));

        var pivot = NewObject("Pivot", self.SceneObject).Rect();
        pivot.Place(Anchor.Center, Vector2.Zero, new Vector2(10f, 10f));
        var picture = NewImage(pivot.SceneObject, "Picture", HandPicture("hand", Skin, SkinShade));
        picture.raycastTarget = false;
        // the fingertip is the touch point: the picture hangs below and right of it
        picture.Rect().Place(Anchor.Center, Vector2.Zero, new Vector2(14f, 17f), pivot: new Vector2(0.3f, 0.9f));

        var hand = self.SceneObject.AddComponent<UAHand>(h =>
        {
            h.self = self;
            h.pivot = pivot;
            h.imageRT = picture.Rect();
            h.circleRT = ring.Rect();
            h.circleImage = ring;
            h.image = picture;
            h.assets = new[]
            {
                new UAHand.Asset { sprite = picture.sprite!, offset = Vector2.Zero },
                new UAHand.Asset { sprite = HandPicture("glove", Glove, GloveShade), offset = Vector2.Zero },
            };
            // the hand drops from above and a little turned, pressing in slightly at the end
            h.positionCurve = AnimationCurve.EaseInOut(0f, 6f, 1f, 0f);
            h.rotationCurve = AnimationCurve.EaseInOut(0f, -20f, 1f, 0f);
            h.sizeCurve = new AnimationCurve(new CurveKey(0f, 1.25f), new CurveKey(0.8f, 0.95f), new CurveKey(1f, 1f));
            h.duration = 0.35f;
        });
        canvas.SceneObject.SetActive(false);
        new SceneObject("HandToggle").AddComponent<UAHandToggle>(t => t.hand = canvas.SceneObject);
        return hand;
    }

    /// <summary>A pointing hand: the index finger up with its tip at the top, the fist below, the thumb to the left.</summary>
    static Sprite HandPicture(string name, Color fill, Color shade) => DefensePictures.Draw(name, 100, 120, p =>
    {
        float finger = DefensePictures.RoundBox(p, new Vector2(-0.28f, 0.45f), new Vector2(0.13f, 0.45f), 0.13f);
        float fist = DefensePictures.RoundBox(p, new Vector2(0.05f, -0.45f), new Vector2(0.42f, 0.42f), 0.2f);
        float thumb = DefensePictures.RoundBox(p, new Vector2(-0.55f, -0.3f), new Vector2(0.12f, 0.28f), 0.12f);
        float d = MathF.Min(finger, MathF.Min(fist, thumb));
        if (d > 0.06f) return null;
        if (d > -0.02f) return Outline;
        // knuckle lines on the fist
        if (p.Y > -0.45f && p.Y < 0f && MathF.Abs(p.X - 0.05f) < 0.34f && MathF.Abs(((p.X + 0.4f) % 0.27f) - 0.135f) < 0.018f) return shade;
        return p.X > 0.2f ? shade : fill;
    });
}
