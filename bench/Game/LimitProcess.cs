using System.Diagnostics;
using LimitWindow;

namespace Bench.Game;

/// <summary>
/// The limit program (bench/LimitWindow) running beside the game in a window of its own: each call hands it one
/// picture and waits for the frame it drew, so the two take turns frame by frame.
/// </summary>
internal sealed class LimitProcess : IDisposable
{
    private readonly Process _process;
    private readonly PicturePipe _input;
    private readonly BinaryReader _output;
    private readonly Task<string> _errors;

    public LimitProcess(int width, int height, bool multisample, string? fontFile)
    {
        var program = Path.Combine(AppContext.BaseDirectory, "LimitWindow.dll");
        var psi = new ProcessStartInfo("dotnet", $"exec \"{program}\" {width} {height} {multisample}" + (fontFile is null ? "" : $" \"{fontFile}\""))
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        _process = Process.Start(psi) ?? throw new InvalidOperationException("The limit program did not start.");
        _errors = _process.StandardError.ReadToEndAsync();
        _input = new PicturePipe(_process.StandardInput.BaseStream);
        _output = new BinaryReader(_process.StandardOutput.BaseStream);
    }

    /// <summary>Has the picture drawn and presented; the milliseconds the limit's frame took.</summary>
    public double Draw(Picture picture)
    {
        _input.Send(picture);
        try { return _output.ReadDouble(); }
        catch (EndOfStreamException)
        {
            _process.WaitForExit(5000);
            throw new InvalidOperationException($"The limit program stopped ({(_process.HasExited ? _process.ExitCode : -1)}): {_errors.Result}");
        }
    }

    public void Dispose()
    {
        try
        {
            _input.End();
        }
        catch (IOException) { }
        if (!_process.WaitForExit(10_000)) _process.Kill(entireProcessTree: true);
        _process.Dispose();
    }
}
