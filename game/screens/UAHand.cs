using System.Numerics;
using QuarryGuard.Host;
using QuarryGuard.Host.Interface;
using QuillonTools.Sextant;
using QuillonTools.TouchInput;

/// <summary>
/// A hand pointer with a ring under it, drawn over the game for recordings of play: when the finger (or the mouse)
/// goes down the hand comes down onto the point and the ring fades in, while it is held the hand follows it
/// smoothly, and when it lifts the hand rises, fades out and is hidden. The animations run in real time, so a
/// paused or slowed game does not slow the hand.
/// </summary>
public class UAHand : Component
{
    /// <summary>One hand picture and where it sits inside the hand.</summary>
    [Serializable]
    public class Asset
    {
        public Sprite sprite;
        public Vector2 offset;
    }

    /// <summary>The follower: moves towards the pointer.</summary>
    public RectTransform self;
    /// <summary>The animated hand group, shown while a touch is animated.</summary>
    public RectTransform pivot;
    public RectTransform imageRT;
    public RectTransform circleRT;
    public Image circleImage;
    public Image image;
    /// <summary>Follow rate, per second.</summary>
    public float lerp = 10f;
    /// <summary>The hand group's base scale.</summary>
    [Sextant.Command(0f, 20f)] public float size = 10f;
    /// <summary>The ring's scale relative to the hand group.</summary>
    [Sextant.Command(0f, 20f)] public float circleSize = 2f;
    /// <summary>Constant tilt of the hand group about the screen's z axis, degrees.</summary>
    [Sextant.Command(-180f, 180f)] public float angle = 45f;
    /// <summary>Whether the hand reacts to the pointer.</summary>
    public bool active = true;
    public Asset[] assets = Array.Empty<Asset>();
    /// <summary>Length of the down and up animations, seconds.</summary>
    public float duration = 1f;
    public AnimationCurve rotationCurve = new();
    public AnimationCurve positionCurve = new();
    public AnimationCurve sizeCurve = new();

    [NotCopied] public Vector3 pivotPosition, pivotRotation, pivotSize;
    [NotCopied] public float timer;
    [NotCopied] public float circleOpacity;
    [NotCopied] public bool descending, ascending;
    [NotCopied] public int index;

    protected override void OnStart()
    {
        descending = false;
        ascending = true;
        timer = 0f;
    }

    [Sextant.Command("")] public void Activate() => active = true;

    [Sextant.Command("")]
    public void Deactivate()
    {
        active = false;
        End();
    }

    /// <summary>The pointer went down: the hand comes down onto it.</summary>
    public void Begin()
    {
        pivot.SceneObject.SetActive(true);
        self.Position = new Vector3(MobileInputs.position.X, MobileInputs.position.Y, 0f);
        descending = true;
        ascending = false;
        timer = duration;
    }

    /// <summary>The pointer came up: the hand rises and fades.</summary>
    public void End()
    {
        descending = false;
        ascending = true;
        timer = duration;
    }

    /// <summary>The next hand picture (back to the first after the last).</summary>
    [Sextant.Command("Change the aspect of the hand.")]
    public void Change()
    {
        index++;
        if (index >= assets.Length) index = 0;
    }

    protected override void OnUpdate()
    {
        float scale = Time.TimeScale;
        float dt = scale > 0f ? Time.DeltaTime / scale : Time.UnscaledDeltaTime;

        pivotPosition = self.Position;
        pivotRotation = Vector3.Zero;
        pivotSize = new Vector3(size);

        if (descending)
        {
            if (timer > 0f)
            {
                timer -= dt;
                float p = Math.Clamp(1f - timer / duration, 0f, 1f);
                pivotPosition += Vector3.UnitY * positionCurve.Evaluate(p) * size;
                pivotRotation += Vector3.UnitZ * rotationCurve.Evaluate(p);
                pivotSize = new Vector3(size * sizeCurve.Evaluate(p));
                image.Alpha = p;
                circleOpacity = p;
            }
            else
            {
                circleOpacity = 1f;
                descending = false;
            }
        }
        else if (ascending)
        {
            if (timer > 0f)
            {
                timer -= dt;
                float q = Math.Clamp(timer / duration, 0f, 1f);
                pivotPosition += Vector3.UnitY * positionCurve.Evaluate(q);
                pivotRotation += Vector3.UnitZ * rotationCurve.Evaluate(q);
                pivotSize = new Vector3(size * sizeCurve.Evaluate(q));
                image.Alpha = q;
                circleOpacity = q;
            }
            else
            {
                circleOpacity = 0f;
                ascending = false;
                pivot.SceneObject.SetActive(false);
            }
        }
        pivotRotation.Z += angle;

        MobileInputs.Tick();
        if (active)
        {
            if (MobileInputs.down) Begin();
            else if (MobileInputs.up) End();
            else if (MobileInputs.hold)
            {
                var to = new Vector3(MobileInputs.position.X, MobileInputs.position.Y, 0f);
                self.Position = Vector3.Lerp(self.Position, to, Math.Clamp(dt * lerp, 0f, 1f));
                self.SetAsLastSibling();
                if (assets.Length > 0)
                {
                    var asset = assets[Math.Clamp(index, 0, assets.Length - 1)];
                    image.sprite = asset.sprite;
                    imageRT.LocalPosition = new Vector3(asset.offset.X, asset.offset.Y, 0f);
                }
            }
        }

        pivot.EulerAngles = pivotRotation;
        pivot.Position = pivotPosition;
        pivot.LocalScale = pivotSize;
        circleRT.LocalScale = circleSize * pivotSize;
        circleImage.Alpha = circleOpacity;
    }
}
