/*
 * Pairs a choice's text with an optional sprite; both stay writable after construction.
 */
namespace QuarryGuard.Host.Interface;

/// <summary>One choice of a drop-down.</summary>
[Serializable]
public sealed class OptionData
{
    public string text = "";
    public Sprite? image;
    public OptionData() { }
    public OptionData(string text, Sprite? image = null) { this.text = text; this.image = image; }
}
