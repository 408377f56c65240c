/*
 * Splits a vector over linked number inputs and joins it again. Load fills one input per component
 * and hooks Compile to its edits; Compile rebuilds the whole vector and passes it to Edit. The x,
 * y and z fields hold the last known components, which Tick compares with the current value to
 * notice outside changes.
 */
using System.Numerics;

namespace QuillonTools.Sextant;

/// <summary>Edits a two- or three-component vector with one number field per component.</summary>
public sealed class VectorAgent : Agent
{
    public InputFieldAgent[] inputs = new InputFieldAgent[3];
    public float x, y, z;
    /// <summary>2 or 3.</summary>
    public int count = 2;

    public override void Load()
    {
        foreach (var input in inputs) input.SceneObject.SetActive(false);
        x = y = z = 0f;
        base.Load();
        // Any other value leaves count as it was and shows zeros.
        switch (Value())
        {
            case Vector2 v2: count = 2; x = v2.X; y = v2.Y; break;
            case Vector3 v3: count = 3; x = v3.X; y = v3.Y; z = v3.Z; break;
        }
        string[] names = { "x", "y", "z" };
        float[] parts = { x, y, z };
        for (int i = 0; i < count; i++)
        {
            var input = inputs[i];
            input.SceneObject.SetActive(true);
            input.linked = true;
            input.target = null;
            input.field = names[i];
            input.value = parts[i];
            input.Load();
            input.onEdit = Compile;
        }
    }

    /// <summary>The vector of the inputs' values, written as one edit.</summary>
    public void Compile()
    {
        // An input holding no float keeps the last component: from (1, 2), an unreadable x with y
        // set to 5 writes (1, 5).
        x = inputs[0].value is float a ? a : x;
        y = inputs[1].value is float b ? b : y;
        if (count == 3) z = inputs[2].value is float c ? c : z;
        Edit(count == 2 ? new Vector2(x, y) : new Vector3(x, y, z));
    }

    public override void Tick()
    {
        // the field changed elsewhere: show its components, unless one is being typed in
        if (Valid() && !linked && !inputs[0].selected && !inputs[1].selected && !inputs[2].selected)
        {
            var v = Value();
            if (v is Vector2 v2 && (v2.X != x || v2.Y != y)) Show(v2.X, v2.Y, 0f);
            else if (v is Vector3 v3 && (v3.X != x || v3.Y != y || v3.Z != z)) Show(v3.X, v3.Y, v3.Z);
        }
        base.Tick();
    }

    /// <summary>
    /// Storing the components first makes the next Tick's comparison equal; setting text without
    /// notifying keeps this refresh from raising the input's change event.
    /// </summary>
    void Show(float nx, float ny, float nz)
    {
        x = nx; y = ny; z = nz;
        float[] parts = { x, y, z };
        for (int i = 0; i < count; i++)
        {
            inputs[i].value = parts[i];
            inputs[i].input.SetTextWithoutNotify(Text(parts[i]));
        }
    }
}
