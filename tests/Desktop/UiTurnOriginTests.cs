using System.Numerics;
using Platform.Desktop;
using Platform.UI;
using Raylib_cs;
using Xunit;

namespace Tests.Desktop;

/// <summary>
/// A turned image turns about the point its layout names, wherever the item stands: the point is given in the item's
/// space and becomes an offset inside the rectangle drawn (once read as a share of the size, which threw turned
/// pieces far off their place).
/// </summary>
public class UiTurnOriginTests
{
    public static TheoryData<UiRect, Vector2, Rectangle, Vector2> Cases => new()
    {
        // item rectangle, turning point, drawn rectangle, expected offset inside the drawn one
        { new UiRect(100, 50, 20, 40), new Vector2(110, 70), new Rectangle(100, 50, 20, 40), new Vector2(10, 20) },
        { new UiRect(100, 50, 20, 40), new Vector2(100, 50), new Rectangle(100, 50, 20, 40), new Vector2(0, 0) },
        { new UiRect(600, 900, 30, 48), new Vector2(630, 948), new Rectangle(600, 900, 30, 48), new Vector2(30, 48) },
        { new UiRect(-40, -20, 80, 40), new Vector2(0, 0), new Rectangle(300, 200, 160, 80), new Vector2(80, 40) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void TurnOrigin_IsTheLayoutsPointInsideTheDrawnRectangle(UiRect item, Vector2 pivot, Rectangle drawn, Vector2 expected)
    {
        var origin = UiRenderer.TurnOrigin(item, pivot, drawn);
        Assert.True(Vector2.Distance(expected, origin) < 1e-3f, $"turns about {origin}, expected {expected}");
    }
}
