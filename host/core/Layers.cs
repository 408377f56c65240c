namespace QuarryGuard.Host;

/// <summary>The 32 object layers and their names. Layer 0 is "Default"; the game names the rest it uses.</summary>
public static class Layers
{
    static readonly string[] Names = CreateDefaults();

    static string[] CreateDefaults()
    {
        var n = new string[32];
        n[0] = "Default";
        n[1] = "TransparentFX";
        n[2] = "Ignore Raycast";
        n[4] = "Water";
        n[5] = "UI";
        for (int i = 0; i < 32; i++) n[i] ??= "";
        return n;
    }

    /// <summary>Names a layer; names are unique, and "" frees a layer.</summary>
    public static void SetName(int layer, string name)
    {
        if ((uint)layer > 31) throw new ArgumentOutOfRangeException(nameof(layer), "layers are 0 to 31");
        if (name.Length > 0)
            for (int i = 0; i < 32; i++)
                if (i != layer && Names[i] == name) throw new ArgumentException($"layer name '{name}' is already layer {i}");
        Names[layer] = name;
    }

    public static string LayerToName(int layer) => (uint)layer <= 31 ? Names[layer] : "";

    /// <summary>The layer of that name, or -1.</summary>
    public static int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        for (int i = 0; i < 32; i++) if (Names[i] == name) return i;
        return -1;
    }

    /// <summary>A mask with the named layers' bits set; unknown names are skipped.</summary>
    public static int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (var n in names)
        {
            int l = NameToLayer(n);
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }

    public const int Everything = ~0;
}
