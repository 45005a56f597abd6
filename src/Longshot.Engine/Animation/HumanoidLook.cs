using Longshot.Engine.Rendering;

namespace Longshot.Engine.Animation;

/// <summary>
/// Colours and build of a generated character: skin, hair, clothes, an optional hat and the like.
/// Passed to <see cref="HumanoidRig.Build"/>; a <c>with</c> copy of a ready look makes a variant.
/// </summary>
public sealed record HumanoidLook
{
    public Color Skin { get; init; } = Color.FromHex("#E0AC80");
    public Color Hair { get; init; } = Color.FromHex("#3B2A1E");
    public Color Shirt { get; init; } = Color.FromHex("#3F7CB8");
    public Color Trousers { get; init; } = Color.FromHex("#3A3F4A");
    public Color Shoes { get; init; } = Color.FromHex("#2A2420");
    /// <summary>A brimmed hat in this colour, or none.</summary>
    public Color? Hat { get; init; }
    /// <summary>Sleeves down to the wrist; otherwise the forearms show the skin.</summary>
    public bool LongSleeves { get; init; } = true;
    /// <summary>Girth of the torso and limbs, 1 for an average build (0.8 to 1.3 look right).</summary>
    public float Build { get; init; } = 1f;

    public static HumanoidLook Default { get; } = new();

    /// <summary>A townsperson: warm shirt, short sleeves.</summary>
    public static HumanoidLook Villager { get; } = new() { Shirt = Color.FromHex("#C8643C"), Trousers = Color.FromHex("#5A4A3A"), LongSleeves = false };

    /// <summary>Orange overalls.</summary>
    public static HumanoidLook Prisoner { get; } = new() { Shirt = Color.FromHex("#E8772E"), Trousers = Color.FromHex("#D9692A"), Hair = Color.FromHex("#1E1A18") };

    /// <summary>Dark uniform with a cap.</summary>
    public static HumanoidLook Guard { get; } = new() { Shirt = Color.FromHex("#2F4A6B"), Trousers = Color.FromHex("#243246"), Hat = Color.FromHex("#1C2838"), Build = 1.1f };

    /// <summary>A threatening figure: black and red, broad.</summary>
    public static HumanoidLook Killer { get; } = new() { Shirt = Color.FromHex("#26262B"), Trousers = Color.FromHex("#1B1B1F"), Hat = Color.FromHex("#8E1F1F"), Skin = Color.FromHex("#C98E66"), Build = 1.15f };
}
