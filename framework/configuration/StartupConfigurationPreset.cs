using Larkspan.Brisel.Common.Core;
using Platform;

namespace Larkspan.Brisel.Common.Configuration;

/// <summary>Start-up settings for one kind of platform: the target frame rate.</summary>
public sealed class StartupConfigurationPreset : Asset
{
    public const string TypeName = "StartupConfigurationPreset";
    public const string MenuName = Constants.Larkspan + "/" + TypeName;

    /// <summary>Frames per second handed to the engine.</summary>
    [field: DataField] public int TargetFrameRate { get; private set; }
}
