namespace Trailmark.Platform.Core;

/// <summary>The project's named layers (0 to 31) and masks built from their names.</summary>
public static class Layers
{
    public const int Default = 0;
    public const int IgnoreRaycast = 2;
    public const int Water = 4;
    public const int UI = 5;
    public const int Ground = 8;
    public const int Vehicle = 9;
    public const int Wheel = 10;
    public const int Props = 11;
    public const int Trigger = 12;
    public const int Mirror = 13;
    public const int Driver = 14;
    public const int Scenery = 15;

    public const int AllLayers = ~0;

    private static readonly string?[] Names = new string?[32];

    static Layers()
    {
        Names[Default] = "Default";
        Names[1] = "TransparentFX";
        Names[IgnoreRaycast] = "Ignore Raycast";
        Names[Water] = "Water";
        Names[UI] = "UI";
        Names[Ground] = "Ground";
        Names[Vehicle] = "Vehicle";
        Names[Wheel] = "Wheel";
        Names[Props] = "Props";
        Names[Trigger] = "Trigger";
        Names[Mirror] = "Mirror";
        Names[Driver] = "Driver";
        Names[Scenery] = "Scenery";
    }

    /// <summary>The layer number of a name, or −1 when no layer has it.</summary>
    public static int NameToLayer(string name) => Array.IndexOf(Names, name);

    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? Names[layer] ?? "" : "";

    /// <summary>A bit mask of the named layers; an unknown name is an error, not a silent zero.</summary>
    public static int Mask(params string[] names)
    {
        int mask = 0;
        foreach (string n in names)
        {
            int l = NameToLayer(n);
            if (l < 0) throw new ArgumentException($"No layer is named '{n}'.");
            mask |= 1 << l;
        }
        return mask;
    }

    public static bool Contains(int mask, int layer) => (mask & (1 << layer)) != 0;
}
