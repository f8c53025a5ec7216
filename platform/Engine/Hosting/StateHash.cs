using System.Security.Cryptography;
using System.Text;

namespace Platform.Hosting;

/// <summary>
/// A hash of a run's observable state: every object of the loaded scenes (name, active flag, exact position and
/// rotation), the store's contents and any text the game adds (its menu stack). Equal runs give equal hashes.
/// </summary>
public static class StateHash
{
    public static string Compute(Engine engine, string extra = "")
    {
        var sb = new StringBuilder();
        sb.Append(engine.Scenes.ActiveScene.Path).Append('|').Append(engine.Time.FrameCount).Append('\n');
        foreach (var o in engine.AllObjects())
        {
            var p = o.Transform.Position;
            var r = o.Transform.Rotation;
            sb.Append(o.Name).Append(o.ActiveSelf ? '+' : '-')
              .Append(BitConverter.SingleToInt32Bits(p.X)).Append(',').Append(BitConverter.SingleToInt32Bits(p.Y)).Append(',')
              .Append(BitConverter.SingleToInt32Bits(p.Z)).Append(';')
              .Append(BitConverter.SingleToInt32Bits(r.X)).Append(',').Append(BitConverter.SingleToInt32Bits(r.Y)).Append(',')
              .Append(BitConverter.SingleToInt32Bits(r.Z)).Append(',').Append(BitConverter.SingleToInt32Bits(r.W)).Append('\n');
        }
        sb.Append(engine.Store.Describe()).Append('\n').Append(extra);
        return Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(sb.ToString())))[..16].ToLowerInvariant();
    }
}
