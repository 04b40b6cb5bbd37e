using Townfolk.Game.Citizens;
using Townfolk.Game.Content;
using Townfolk.Game.Level;
using Townfolk.Platform.Core;

namespace Townfolk.Game.Lots;

// Citizen production of a built lot: each product kind up to its own limit of citizens alive at once.
public sealed partial class BuildingLot
{
    /// <summary>Later productions come this share of the generation rate apart, at the least and at the most.</summary>
    public const float GenerationIntervalMin = 0.8f, GenerationIntervalMax = 1.2f;

    /// <summary>
    /// The production step of a built lot. At its limit the timer stands still; below it, the timer counts
    /// down and a citizen is made in the frame after it passes below zero (exactly zero does nothing).
    /// </summary>
    private void ManageNPCGeneration()
    {
        if (_buildingProducts.Length == 0 || ReachedGenerationLimit()) return;
        if (_generationTimer > 0f)
        {
            _generationTimer -= Time.deltaTime;
        }
        else if (_generationTimer < 0f)
        {
            GenerateNPC();
            float rate = currentBuilding!.generationRate;
            _generationTimer = Random.Range(GenerationIntervalMin * rate, GenerationIntervalMax * rate);
        }
    }

    /// <summary>True when no product is below its limit (also for a building without products).</summary>
    private bool ReachedGenerationLimit()
    {
        for (int i = 0; i < _buildingProducts.Length; i++)
            if (_buildingProducts[i].alreadyGenerated < _buildingProducts[i].generationLimit) return false;
        return true;
    }

    /// <summary>
    /// Draws a new order of the products and counts one more citizen for the first below its limit, returning
    /// its walking template; none when every product is at its limit.
    /// </summary>
    public Prefab? BuildingProduct()
    {
        _buildingProducts.Shuffle();
        for (int i = 0; i < _buildingProducts.Length; i++)
        {
            var product = _buildingProducts[i];
            if (product.alreadyGenerated >= product.generationLimit) continue;
            product.alreadyGenerated++;
            return product.productNPC?.citizenAvatar;
        }
        return null;
    }

    /// <summary>Makes one citizen at a spawn point, facing as another spawn point, under the citizen holder.</summary>
    private void GenerateNPC()
    {
        var template = BuildingProduct();
        if (template == null) return;
        var position = RandomSpawn().position;
        var rotation = RandomSpawn().rotation;
        var copy = template.Instantiate(World, position, rotation);
        var citizen = copy.GetComponent<NPCController>();
        if (citizen != null) citizen._origin = this;
        if (_npcHolder != null) copy.transform.SetParent(_npcHolder, worldPositionStays: true);
    }

    /// <summary>Frees one count of a consumed citizen's type: the first product of that type in the present order.</summary>
    public void DestroyedBuildingProduct(CitizenType _citizeType)
    {
        for (int i = 0; i < _buildingProducts.Length; i++)
        {
            var product = _buildingProducts[i];
            if (product.productNPC == null || product.productNPC.citizenType != _citizeType) continue;
            product.alreadyGenerated--;
            return;
        }
    }
}
