using Platform.UI;

namespace Larkspan.Brisel.Common.Utility;

public static partial class Extensions
{
    /// <summary>Sets the image's alpha, keeping its red, green and blue.</summary>
    public static void SetColorAlpha(this Image image, float alpha) => image.Color = image.Color.WithAlpha(alpha);
}
