/*
 * Builds the interface's templates out of InterfaceKit's elements and registers them by name.
 * GamePrefabs.RegisterInterface calls InterfacePrefabs.Register, which pairs each name in
 * InterfacePrefabNames with a builder that fills a given root object. A builder first sizes the
 * root through Root, then adds images, labels and any component that drives the element. Where
 * there is such a component, the builder stores the child parts in its fields, so those fields and
 * the child layout have to change together. Texts and sprites start empty, apart from fixed
 * captions and glyphs.
 */
using static Townfolk.Game.Scene.InterfaceKit;
using Townfolk.Game.Content;
using Townfolk.Game.UI;
using Townfolk.Platform.Core;
using Townfolk.Platform.Interface;

namespace Townfolk.Game.Scene;

/// <summary>Names of the interface's templates.</summary>
public static class InterfacePrefabNames
{
    /// <summary>
    /// These strings are the keys the templates are registered under. As constants they are
    /// compiled into any assembly that uses them, so changing one means rebuilding those assemblies
    /// too.
    /// </summary>
    public const string BuildingListElement = "UI_BuildingListElement";
    public const string BuildingListEmpty = "UI_BuildingListEmpty";
    public const string CitizenIcon = "UI_CitizenIcon";
    public const string CityReport = "UI_CityReport";
    public const string Message = "UI_Message";
    public const string ActiveBuildingIcon = "UI_ActiveBuildingIcon";
    public const string ActiveBuildingNPCInfo = "UI_ActiveBuildingNPCInfo";
    public const string RatingStar = "UI_RatingStar";
}

public static partial class GamePrefabs
{
    /// <summary>
    /// The content is not passed on, since the templates come out the same whatever it holds.
    /// </summary>
    static partial void RegisterInterface(PrefabRegistry prefabs, GameContent content) => InterfacePrefabs.Register(prefabs);
}

/// <summary>The interface's templates: list rows, report lines, messages, icons, info rows and stars.</summary>
internal static class InterfacePrefabs
{
    public const string EmptyListText = "Nothing can be built here yet.\nFinish buildings to get new kinds of citizens.";
    public const string NeedsCaption = "Needs";
    public const string GivesCaption = "Gives";

    /// <summary>Background colours of an active building icon: built, under construction.</summary>
    public static readonly Color[] IconColors = { Color.FromBytes(46, 139, 62), Color.FromBytes(214, 120, 20) };

    /// <summary>
    /// Sizes are in reference pixels. The offsets inside each builder are worked out against them,
    /// so a changed size needs its children checked.
    /// </summary>
    public static readonly Vector2 ListRowSize = new(560, 108);
    public static readonly Vector2 CitizenIconSize = new(44, 44);
    /// <summary>
    /// The height is one line of BodySize text plus the column's padding: 34 + 10 + 10 = 54.
    /// </summary>
    public static readonly Vector2 ReportLineSize = new(700, 54);
    public static readonly Color ReportPaperColor = Color.FromBytes(240, 236, 224);
    public static readonly Color ReportInkColor = Color.FromBytes(28, 34, 56);
    public static readonly Vector2 MessageSize = new(740, 64);
    public static readonly Vector2 ActiveIconSize = new(110, 110);
    public static readonly Vector2 InfoRowSize = new(680, 60);
    public static readonly Vector2 StarSize = new(120, 120);

    /// <summary>
    /// A new template needs a name constant and a builder, joined here.
    /// </summary>
    public static void Register(PrefabRegistry prefabs)
    {
        prefabs.Register(InterfacePrefabNames.BuildingListElement, BuildListRow);
        prefabs.Register(InterfacePrefabNames.BuildingListEmpty, BuildEmptyListMessage);
        prefabs.Register(InterfacePrefabNames.CitizenIcon, BuildCitizenIcon);
        prefabs.Register(InterfacePrefabNames.CityReport, BuildReportLine);
        prefabs.Register(InterfacePrefabNames.Message, BuildMessage);
        prefabs.Register(InterfacePrefabNames.ActiveBuildingIcon, BuildActiveIcon);
        prefabs.Register(InterfacePrefabNames.ActiveBuildingNPCInfo, BuildInfoRow);
        prefabs.Register(InterfacePrefabNames.RatingStar, BuildStar);
    }

    /// <summary>
    /// Sets the size alone. Anchors and position are left for whoever places the element.
    /// </summary>
    private static RectTransform Root(GameObject root, Vector2 size)
    {
        var rt = RectTransform.Of(root);
        rt.sizeDelta = size;
        return rt;
    }

    /// <summary>
    /// Across the 560 wide row, the icon covers 12 to 96 and the title 108 to 548. The second line
    /// starts at y 58, below the title's end at 8 + 44 = 52. The root's image catches the pointer
    /// while the icon's does not, so a press over the icon still belongs to the row's button.
    /// </summary>
    private static void BuildListRow(GameObject root)
    {
        var rt = Root(root, ListRowSize);
        AddImage(rt, RowColor, 18f);
        var element = root.AddComponent<BuildingListElement>();
        var button = root.AddComponent<Button>();
        button.onClick.AddListener(element.Selected);

        element._icon = AddImage(Node(root.transform, "Icon", MiddleLeft, new Vector2(84, 84), new Vector2(12, 0)), Color.white, 14f, catchesPointer: false);
        element._title = AddLabel(Node(root.transform, "Title", TopLeft, new Vector2(440, 44), new Vector2(108, 8)),
            "", 34, TextColor, Alignment.MiddleLeft, FontStyles.Bold);

        // Needs and gives share one line: up to three needed citizens and two products fit.
        AddLabel(Node(root.transform, "NeedsCaption", TopLeft, new Vector2(76, 44), new Vector2(108, 58)), NeedsCaption, 26, MutedTextColor, Alignment.MiddleLeft);
        // Three icons of CitizenIconSize with gaps of 4 take 3 * 44 + 2 * 4 = 140 of the 146 wide
        // holder, which ends at 332, ten short of the next caption. A wider holder would need the
        // gives part moved.
        var needs = Node(root.transform, "Needs", TopLeft, new Vector2(146, 44), new Vector2(186, 58));
        Row(needs, 4);
        element._needsHolder = needs.gameObject;

        AddLabel(Node(root.transform, "GivesCaption", TopLeft, new Vector2(70, 44), new Vector2(342, 58)), GivesCaption, 26, MutedTextColor, Alignment.MiddleLeft);
        var gives = Node(root.transform, "Gives", TopLeft, new Vector2(140, 44), new Vector2(414, 58));
        Row(gives, 4);
        element._givesHolder = gives.gameObject;
    }

    private static void BuildEmptyListMessage(GameObject root)
    {
        // Takes the list rows' width so that it lines up in the same column, with a height for the
        // two lines of EmptyListText.
        var rt = Root(root, new Vector2(ListRowSize.X, 110));
        AddLabel(rt, EmptyListText, 30, MutedTextColor, Alignment.MiddleCenter, FontStyles.Italic);
    }

    /// <summary>
    /// The image sits on the root itself, with no sprite yet. Its 44 height equals that of the
    /// needs and gives holders in a list row.
    /// </summary>
    private static void BuildCitizenIcon(GameObject root)
    {
        var rt = Root(root, CitizenIconSize);
        AddImage(rt, Color.white, 8f, catchesPointer: false);
    }

    /// <summary>
    /// A report line: its text on a card of paper, as tall as the wrapped text. The paper is what a solved line's
    /// slate-grey, struck-through capitals are legible on (above 7:1), as the open goals' dark ink is.
    /// </summary>
    private static void BuildReportLine(GameObject root)
    {
        var rt = Root(root, ReportLineSize);
        AddImage(rt, ReportPaperColor, 14f, catchesPointer: false);
        Column(rt, 0, new RectOffset(20, 20, 10, 10));
        var text = Node(root.transform, "Text");
        // The width is what the column's side padding of 20 + 20 leaves: 700 - 40 = 660. Change
        // the two together.
        text.sizeDelta = new Vector2(ReportLineSize.X - 40, BodySize);
        var label = AddLabel(text, "", BodySize, ReportInkColor, Alignment.MiddleLeft);
        label.lineSpacing = 6f;
    }

    /// <summary>A pill one line tall that grows with its text, so a longer message (a save problem, say) stays inside it.</summary>
    private static void BuildMessage(GameObject root)
    {
        var rt = Root(root, MessageSize);
        AddImage(rt, PillColor, 32f, catchesPointer: false);
        Column(rt, 0, new RectOffset(24, 24, 12, 12));
        var text = Node(root.transform, "Text");
        // Both figures are the pill's size less its padding: 740 - 48 = 692 wide and 64 - 24 = 40
        // tall.
        text.sizeDelta = new Vector2(MessageSize.X - 48, MessageSize.Y - 24);
        AddLabel(text, "", 30, TextColor, Alignment.MiddleCenter, FontStyles.Bold);
    }

    private static void BuildActiveIcon(GameObject root)
    {
        var rt = Root(root, ActiveIconSize);
        var icon = root.AddComponent<ActiveBuildingIcon>();
        // The template shows the under-construction look: nothing applies a look when an icon is made.
        icon._buildingBG = AddImage(rt, IconColors[1], 22f);
        // A readonly array can still have its elements changed, so the icon gets its own copy and
        // cannot alter the shared IconColors.
        icon._iconColors = (Color[])IconColors.Clone();
        root.AddComponent<Button>().onClick.AddListener(icon.Pressed);
        icon._buildingIcon = AddImage(Filled(root.transform, "Icon", 12, 12, 12, 12), Color.white, 12f, catchesPointer: false);
        // Anchored at the top right with y down, the offset pushes the badge 8 past the right edge
        // and 8 above the top.
        icon._stillBuildingIcon = Badge(root.transform, "StillBuilding", "…", WarningColor, 44, TopRight, new Vector2(8, -8));
        icon._completedIcon = Badge(root.transform, "Completed", "✓", AccentColor, 44, TopRight, new Vector2(8, -8));
        // Both badges occupy the same spot, so just one may show at a time. This one starts hidden
        // to match the under-construction background.
        icon._completedIcon.SetActive(false);
    }

    /// <summary>
    /// In the 680 wide row the name runs from 72 to 552 and the mark from 624 to 670, so a wider
    /// name has 72 to spare before it meets the mark.
    /// </summary>
    private static void BuildInfoRow(GameObject root)
    {
        var rt = Root(root, InfoRowSize);
        AddImage(rt, RowColor, 14f, catchesPointer: false);
        var row = root.AddComponent<ActiveBuildingNPCInfo>();
        row._icon = AddImage(Node(root.transform, "Icon", MiddleLeft, new Vector2(48, 48), new Vector2(10, 0)), Color.white, 8f, catchesPointer: false);
        row._name = AddLabel(Node(root.transform, "Name", MiddleLeft, new Vector2(480, 52), new Vector2(72, 0)), "", BodySize, TextColor, Alignment.MiddleLeft);
        row._gatheredMark = Badge(root.transform, "Gathered", "✓", AccentColor, 46, MiddleRight, new Vector2(-10, 0));
        // The mark starts hidden, so a row reads as not gathered until its mark is switched on.
        row._gatheredMark.SetActive(false);
    }

    /// <summary>
    /// The star is a text glyph on the root, so its colour and size are those of the label, not of
    /// an image.
    /// </summary>
    private static void BuildStar(GameObject root)
    {
        var rt = Root(root, StarSize);
        AddLabel(rt, "★", 110, GoldColor);
    }
}
