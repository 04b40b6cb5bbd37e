using Townfolk.Game.Content;
using Townfolk.Platform.Core;
using Townfolk.Platform.Interface;

namespace Townfolk.Game.UI;

/// <summary>
/// One row of the building list: the building's name and icon, the citizens it needs and the citizens it will
/// give. Its button calls <see cref="Selected"/>.
/// </summary>
public sealed class BuildingListElement : Behaviour
{
    public TextLabel? _title;
    public Image? _icon;
    public GameObject? _needsHolder;
    public GameObject? _givesHolder;

    /// <summary>The building this row stands for, set by <see cref="Setup"/>.</summary>
    public Building? _referencedBuilding;

    /// <summary>Fills the row for a building: one needs icon per required citizen, one gives icon per product.</summary>
    public void Setup(Building _building)
    {
        _referencedBuilding = _building;
        if (_title != null) _title.text = _building.name;
        if (_icon != null) _icon.sprite = InterfaceSprites.Get(_building.buildingIcon);

        InterfaceLists.DestroyChildren(_needsHolder);
        InterfaceLists.DestroyChildren(_givesHolder);

        var ingredients = _building.buildingIngredients;
        for (int i = 0; i < ingredients.Length; i++) AddCitizenIcon(_needsHolder, ingredients[i]);
        var products = _building.buildingProducts;
        for (int i = 0; i < products.Length; i++) AddCitizenIcon(_givesHolder, products[i]?.productNPC);
    }

    /// <summary>The row's button: hands the building to the interface, then the row goes.</summary>
    public void Selected()
    {
        var ui = UIManager.singletonUIManager;
        if (ui != null && _referencedBuilding != null) ui.SelectBuildingForLot(_referencedBuilding);
        Destroy(gameObject);
    }

    private static void AddCitizenIcon(GameObject? holder, Citizen? citizen)
    {
        var prefab = UIManager.singletonUIManager?._citizenIconPrefab;
        if (holder == null || prefab == null) return;
        var icon = Instantiate(prefab, holder.transform);
        var image = icon.GetComponentInChildren<Image>(includeInactive: true);
        if (image != null) image.sprite = InterfaceSprites.Get(citizen?.citizenIcon);
    }
}
