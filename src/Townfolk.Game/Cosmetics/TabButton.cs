using Townfolk.Platform.Core;
using Townfolk.Platform.Interface;

namespace Townfolk.Game.Cosmetics;

/// <summary>
/// One tab button of the store: selecting it shows its own tab panel, hides the others and makes every other tab
/// button touchable again. Switching tabs changes neither the selection, nor the price tag, nor the preview.
/// </summary>
public sealed class TabButton : Behaviour
{
    /// <summary>The row holding all tab buttons.</summary>
    public Transform? _tabsPanel;
    /// <summary>The parent of the tab panels (kept for the layout; nothing reads it).</summary>
    public Transform? _tabsContentPanel;
    public Button? _button;
    /// <summary>This tab's tab panel.</summary>
    public Transform? _myContent;

    protected override void Awake()
    {
        _button?.onClick.AddListener(SelectTab);
    }

    /// <summary>Ties a new tab button to its row and to the tab panel of its own position; the first one selects itself.</summary>
    public void Init(Transform p_tabsPanel, Transform p_tabsContentPanel)
    {
        _button = GetComponent<Button>();
        _tabsPanel = p_tabsPanel;
        int index = transform.GetSiblingIndex();
        _myContent = index >= 0 && index < p_tabsContentPanel.childCount ? p_tabsContentPanel.GetChild(index) : null;
        if (index == 0) SelectTab();
    }

    public void SelectTab()
    {
        if (_tabsPanel != null)
        {
            for (int i = 0; i < _tabsPanel.childCount; i++)
                _tabsPanel.GetChild(i).gameObject.GetComponent<TabButton>()?.DiselectTab();
        }
        if (_button != null) _button.interactable = false;
        _myContent?.gameObject.SetActive(true);
    }

    public void DiselectTab()
    {
        if (_button != null) _button.interactable = true;
        _myContent?.gameObject.SetActive(false);
    }
}
