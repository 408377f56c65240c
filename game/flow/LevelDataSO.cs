using QuarryGuard.Host;

/// <summary>A level's own content: the dig field picture, a picture of the level and the bonus thresholds.</summary>
public class LevelDataSO : DataAsset
{
    /// <summary>The picture the dig field is generated from: one cube per pixel that is not fully transparent.</summary>
    public Picture? texture;
    /// <summary>A picture of the level (nothing reads it).</summary>
    public Picture? sprite;
    /// <summary>Shares of the field, in percent and ascending, at which a bonus pops out.</summary>
    public List<float> upgradePercents = new();
}
