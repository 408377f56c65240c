using System.Numerics;
using QuarryGuard.Host;

/// <summary>
/// One level as authored in game/assets/levels: the dig field picture, the bonus thresholds and where things stand
/// in the level (world units; +z runs from the machine's start over the field towards the turret and the enemies'
/// lane). The areas of the game add their own fields in their own parts of this class. Level templates are built
/// from these files when the game scene is built.
/// </summary>
public partial class LevelFile : DataAsset
{
    /// <summary>A display name for logs and tools ("Heart").</summary>
    public string title = "";
    /// <summary>The dig field picture (a PNG beside the file, named without extension: "levels/heart").</summary>
    public Picture? picture;
    /// <summary>Shares of the field, in percent and ascending, at which a bonus pops out.</summary>
    public List<float> upgradePercents = new();
    /// <summary>Where the machine starts.</summary>
    [ValueRange(-500, 500, Unit = "world units")]
    public Vector3 spawnPoint = new(0f, 0f, -15f);
    /// <summary>The arrival marker, where the confetti of a won level plays.</summary>
    [ValueRange(-500, 500, Unit = "world units")]
    public Vector3 arrival = new(0f, 0f, 15f);
    /// <summary>Where the centre of the dig field lies (x and z).</summary>
    [ValueRange(-500, 500, Unit = "world units")]
    public Vector3 levelCenter = Vector3.Zero;
    /// <summary>Low corner of the rectangle the machine may drive in (x and z).</summary>
    [ValueRange(-500, 500, Unit = "world units")]
    public Vector3 boundMin = new(-16f, 0f, -18f);
    /// <summary>High corner of that rectangle.</summary>
    [ValueRange(-500, 500, Unit = "world units")]
    public Vector3 boundMax = new(16f, 0f, 14f);
    /// <summary>Where the level's exit door stands (x and z); left out, near the rectangle's low corner.</summary>
    [ValueRange(-500, 500, Unit = "world units")]
    public Vector3? exit;

    /// <summary>How far inside the drive rectangle's low corner the exit stands when the file does not place it.</summary>
    public const float ExitInset = 3.5f;

    /// <summary>The exit's place: the file's own, or just inside the drive rectangle's low corner.</summary>
    public Vector3 ExitPoint() => exit ?? new Vector3(boundMin.X + ExitInset, 0f, boundMin.Z + ExitInset);

    /// <summary>
    /// The largest dig field picture, in pixels (128 × 128, or 256 × 64 and the like): at most 16 384 cubes, built in
    /// well under a second and played at the full frame rate; beyond it a frame of play takes longer than 1/60 s.
    /// (The generation benchmark lifts it to time bigger fields.)
    /// </summary>
    public static int MaxPicturePixels { get; set; } = DefaultMaxPicturePixels;

    public const int DefaultMaxPicturePixels = 16_384;

    /// <summary>
    /// The fewest cubes a field may make (opaque pixels of its picture). Each shot's cube grows back into the field,
    /// but a field of a handful keeps the turret waiting between shots; the smallest shipped picture makes well over this.
    /// </summary>
    public const int MinCubes = 32;

    /// <summary>The file this level was read from, as <see cref="Check"/> was given it (for later messages).</summary>
    [NonSerialized] public string sourceFile = "";

    /// <summary>Checks what loading alone cannot: the faults are reported with the file and the field.</summary>
    public void Check(string file)
    {
        sourceFile = file;
        if (picture == null) throw new AssetException($"{file}: field 'picture': a level needs its dig field picture", file, "picture");
        if ((long)picture.Width * picture.Height > MaxPicturePixels)
            throw new AssetException($"{file}: field 'picture': the dig field picture '{picture.Name}' is {picture.Width} × {picture.Height} pixels; a level takes at most {MaxPicturePixels} pixels (128 × 128)", file, "picture");
        // no opaque pixel, no cube: nothing to crush into ammunition, and the level could never be won
        bool anyCube = false;
        foreach (var p in picture.Pixels)
            if (p.A != 0f) { anyCube = true; break; }
        if (!anyCube)
            throw new AssetException($"{file}: field 'picture': the dig field picture '{picture.Name}' has no opaque pixel, so the level would have no cube", file, "picture");
        int cubes = 0;
        foreach (var p in picture.Pixels)
            if (p.A != 0f) cubes++;
        if (cubes < MinCubes)
            throw new AssetException($"{file}: field 'picture': the dig field picture '{picture.Name}' makes {cubes} cube{(cubes == 1 ? "" : "s")}; a level needs at least {MinCubes} to keep the turret fed", file, "picture");
        for (int i = 0; i < upgradePercents.Count; i++)
        {
            float p = upgradePercents[i];
            if (!(p >= 0f && p <= 100f))
                throw new AssetException($"{file}: field 'upgradePercents[{i}]': {p} is not a share of 0 to 100 percent", file, $"upgradePercents[{i}]");
            if (i > 0 && p < upgradePercents[i - 1])
                throw new AssetException($"{file}: field 'upgradePercents[{i}]': thresholds must rise ({upgradePercents[i - 1]} then {p})", file, $"upgradePercents[{i}]");
        }
        if (!(boundMin.X < boundMax.X && boundMin.Z < boundMax.Z))
            throw new AssetException($"{file}: field 'boundMax': the drive rectangle needs boundMin below boundMax in x and z ({boundMin} / {boundMax})", file, "boundMax");
        // the field is dug from the machine: its centre must lie where the machine can drive
        if (!(levelCenter.X >= boundMin.X && levelCenter.X <= boundMax.X && levelCenter.Z >= boundMin.Z && levelCenter.Z <= boundMax.Z))
            throw new AssetException($"{file}: field 'levelCenter': the field's centre {levelCenter} lies outside the drive rectangle, the machine could never reach it", file, "levelCenter");
        if (exit is { } e && !(e.X >= boundMin.X && e.X <= boundMax.X && e.Z >= boundMin.Z && e.Z <= boundMax.Z))
            throw new AssetException($"{file}: field 'exit': the exit {e} lies outside the drive rectangle, the machine could never reach it", file, "exit");
        CheckDigging(file);
        CheckDefense(file);
    }

    /// <summary>The digging area's checks of its fields, in its part of this class.</summary>
    partial void CheckDigging(string file);

    /// <summary>The defense area's checks of its fields, in its part of this class.</summary>
    partial void CheckDefense(string file);
}

/// <summary>The level files in play order ("levels/levels"): the sequence loops back to <see cref="resetIndex"/> after the last.</summary>
public class LevelList : DataAsset
{
    /// <summary>Asset names of the level files ("levels/level01").</summary>
    public List<string> levels = new();
    /// <summary>Where the sequence starts again after the last level.</summary>
    public int resetIndex;

    /// <summary>The asset name of the list.</summary>
    public const string AssetName = "levels/levels";

    /// <summary>
    /// Loads the listed level files. A file that cannot be loaded (a picture that cannot be read, a bad field) is
    /// logged as an error naming the file and left out, so the other levels still play; no level at all is an error.
    /// </summary>
    public List<LevelFile> LoadFiles()
    {
        var files = new List<LevelFile>();
        var listFile = Assets.PathOf(AssetName);
        for (int i = 0; i < levels.Count; i++)
        {
            var name = levels[i];
            // a name that would reach outside the assets folder is a fault of the list itself
            if (Assets.NameProblem(name) is { } problem)
                throw new AssetException($"{listFile}: field 'levels[{i}]': {problem}", listFile, $"levels[{i}]");
            try
            {
                var file = Assets.Load<LevelFile>(name);
                file.Check(Assets.PathOf(name));
                files.Add(file);
            }
            catch (AssetException e)
            {
                Log.Error($"level '{name}' left out: {e.Message}");
            }
        }
        if (files.Count == 0)
            throw new AssetException($"{listFile}: field 'levels': no level could be loaded", listFile, "levels");
        return files;
    }
}
