namespace Kerbside.Game.Frontend;

/// <summary>One bus as the shop describes it. The asset's values are the state before any purchase.</summary>
public sealed class CharacterSpecs
{
    public string ItemName = "";

    public int ItemPrice;

    /// <summary>Speed, acceleration and handling, each 0..1, measured from how the bus really drives.</summary>
    public float[] SpecsValues = [0f, 0f, 0f];

    public bool islocked;
}
