using Townfolk.Platform.Core;
using Townfolk.Platform.Interface;

namespace Townfolk.Game.Cosmetics;

/// <summary>
/// One slot button of the store. Child 0 shows the item's icon, whose picture name becomes the slot's (and so the
/// item's) name; child 1 is the overlay shown while the slot is not owned. The slot's tab is its parent's sibling
/// index and its number within the tab is its own, both taken at creation.
/// </summary>
public sealed class StoreSlot : Behaviour
{
    public int _price;
    public Sprite? _normalSprite;
    public Sprite? _selectedSprite;
    public Store? _store;
    public int _categoryIndex;
    public int _siblingIndex;
    public Button? _button;
    public Image? _image;

    /// <summary>Tints that go with the two pictures (the pictures carry no pixels of their own yet).</summary>
    public Color _normalColor = Color.white;
    public Color _selectedColor = Color.white;

    protected override void Awake()
    {
        _store = GetComponentInParent<Store>();
        var parent = transform.parent;
        _categoryIndex = parent != null ? parent.GetSiblingIndex() : 0;
        _siblingIndex = transform.GetSiblingIndex();
        _button = GetComponent<Button>();
        _image = GetComponent<Image>();
        if (transform.childCount > 0 && transform.GetChild(0).gameObject.GetComponent<Image>()?.sprite is { } icon)
            name = icon.name;
    }

    /// <summary>The slot button's click action.</summary>
    public void OnSelect()
    {
        _store?.SelectStoreSlot(_price, name, _categoryIndex, _siblingIndex);
        SetSelected();
    }

    /// <summary>Owned look: free from now on, the not-owned overlay hidden.</summary>
    public void EnableSlot()
    {
        _price = 0;
        if (transform.childCount > 1) transform.GetChild(1).gameObject.SetActive(false);
    }

    /// <summary>Selected look; a selected slot does not react to touches.</summary>
    public void SetSelected()
    {
        if (_button != null) _button.interactable = false;
        if (_image != null)
        {
            _image.sprite = _selectedSprite;
            _image.color = _selectedColor;
        }
    }

    /// <summary>Not-selected look; the slot reacts to touches again.</summary>
    public void DiselectSlot()
    {
        if (_button != null) _button.interactable = true;
        if (_image != null)
        {
            _image.sprite = _normalSprite;
            _image.color = _normalColor;
        }
    }

    /// <summary>Whether the not-owned overlay is hidden.</summary>
    public bool IsOwnedLook => transform.childCount < 2 || !transform.GetChild(1).gameObject.activeSelf;

    /// <summary>Whether the slot shows the selected look.</summary>
    public bool IsSelectedLook => _button != null ? !_button.interactable : _image != null && _image.sprite == _selectedSprite;
}
