using Townfolk.Platform.Core;

namespace Townfolk.Game.Content;

/// <summary>One product of a building: a kind of citizen and how many of them one lot may keep alive at once.</summary>
public sealed class BuildingProducts
{
    public Citizen? productNPC;

    /// <summary>Most citizens of this product alive at the same time from one lot (authored 1 to 10).</summary>
    public int generationLimit;

    /// <summary>
    /// Living citizens of this product from one lot. Lots count on their own copies (<see cref="Copy"/>) with this
    /// set to 0, so the value in the asset's entries is never used.
    /// </summary>
    public int alreadyGenerated;

    /// <summary>A fresh entry for a lot: the same product and limit, nothing generated yet.</summary>
    public BuildingProducts Copy() => new() { productNPC = productNPC, generationLimit = generationLimit };
}

/// <summary>One kind of building: what it needs to be built and which citizens it then produces.</summary>
public sealed class Building : ContentAsset
{
    // General
    public BuildingType buildingType = BuildingType.Residence;

    /// <summary>The finished building's look, once <see cref="GameContent.BindPrefabs"/> has run.</summary>
    public Prefab? buildingGFX;

    /// <summary>The authored prefab name of <see cref="buildingGFX"/>.</summary>
    public string buildingGFXName = "";

    /// <summary>Icon name in the building list, the active building icons and the info window.</summary>
    public string buildingIcon = "";

    // Settings
    /// <summary>One entry per citizen to deliver; an entry repeated n times asks for n citizens of that kind.</summary>
    public Citizen[] buildingIngredients = Array.Empty<Citizen>();

    public BuildingProducts[] buildingProducts = Array.Empty<BuildingProducts>();

    /// <summary>Seconds: the first citizen comes 3 to this many seconds after finishing, the next ones 0.8 to 1.2 times this apart.</summary>
    public float generationRate;

    /// <summary>Whether the player may be offered this building (one with no ingredients is offered regardless).</summary>
    public bool isBuildable;
}
