using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Platform.Hosting;

/// <summary>
/// A hash of a run's observable state: every object of the loaded scenes (name, active flag, exact position,
/// rotation and scale), the store's contents and any text the game adds (its menu stack). Equal runs give equal
/// hashes; the floats go in by their bits, so no rounding or culture can hide a difference.
/// </summary>
public static class StateHash
{
    public static string Compute(Engine engine, string extra = "")
    {
        var sb = new StringBuilder();
        sb.Append(engine.Scenes.ActiveScene.Path).Append('|').Append(engine.Time.FrameCount.ToString(CultureInfo.InvariantCulture)).Append('\n');
        foreach (var o in engine.AllObjects())
        {
            var p = o.Transform.Position;
            var r = o.Transform.Rotation;
            // The local scale: a parent's own is its own line, and a giant or a pop that grew by the wall clock
            // would otherwise replay "equal".
            var s = o.Transform.LocalScale;
            sb.Append(o.Name).Append(o.ActiveSelf ? '+' : '-');
            foreach (var f in (ReadOnlySpan<float>)[p.X, p.Y, p.Z, r.X, r.Y, r.Z, r.W, s.X, s.Y, s.Z]) Bits(sb, f);
            sb.Append('\n');
        }
        sb.Append(engine.Store.Describe()).Append('\n').Append(extra);
        return Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(sb.ToString())))[..16].ToLowerInvariant();
    }

    // In the invariant culture: a negative number's sign is another character in some cultures.
    private static void Bits(StringBuilder sb, float value) =>
        sb.Append(BitConverter.SingleToInt32Bits(value).ToString(CultureInfo.InvariantCulture)).Append(',');
}
