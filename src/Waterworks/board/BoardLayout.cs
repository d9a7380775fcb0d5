namespace Waterworks.Board;

/// <summary>
/// Where the board stands on the 1080 × 1920 canvas, and the largest board that still fits
/// there at a cell a finger can hit. The gameplay scene lays itself out from these numbers and
/// the level reader refuses anything bigger.
/// </summary>
public static class BoardLayout
{
    /// <summary>The bar at the bottom: the line of text, the sound button and the two hints.</summary>
    public const float BottomBarHeight = 250;
    /// <summary>The area under the header's buttons and above the bottom bar.</summary>
    public const float AreaWidth = 1000, AreaHeight = 1310, AreaY = -45;
    /// <summary>The tray reaches this far past the cells, and its shadow this much lower still.</summary>
    public const float TrayMargin = 18, TrayShadow = 14;
    /// <summary>The cells stay inside the area by this much, so the tray and its shadow do too.</summary>
    public const float ZoneInsetX = TrayMargin, ZoneInsetY = TrayMargin + TrayShadow;
    public const float ZoneWidth = AreaWidth - 2 * ZoneInsetX, ZoneHeight = AreaHeight - 2 * ZoneInsetY;

    /// <summary>
    /// The smallest cell worth offering: 80 units is 40 pixels in the default 540 × 960 window
    /// and about 5 mm on a phone held upright.
    /// </summary>
    public const float MinCellSize = 80;
    public const int MaxCols = (int)(ZoneWidth / MinCellSize);
    public const int MaxRows = (int)(ZoneHeight / MinCellSize);
}
