namespace EndToEnd;

/// <summary>
/// One run of the player in a 1280x720 window on the fixture scene file Fixture/Resources/Fixture.scene.json
/// (squares at x = -4, 0, 4 and y = -1 world units, 1.5 units wide, camera height 10 units; a Chinese and
/// Korean label at the top left), with a scripted tap on the red square. Started on first use and shared by
/// the tests that read it.
/// </summary>
public sealed class BootRun : IDisposable
{
    public const int Width = 1280;
    public const int Height = 720;

    private readonly TempFolder _folder = new();
    private readonly Lazy<Task<Outcome>> _outcome;

    public BootRun() => _outcome = new Lazy<Task<Outcome>>(Start);

    public sealed record Outcome(PlayerProcess.Result Result, Shot Screenshot)
    {
        public (int R, int G, int B) Pixel(int x, int y) => Screenshot.Pixel(x, y);
    }

    public Task<Outcome> Get() => _outcome.Value;

    private async Task<Outcome> Start()
    {
        // Red square's centre: 72 px per unit, so (-4, -1) is 352 px right and 288 px up from the bottom left.
        var script = _folder.File("tap.txt");
        await File.WriteAllTextAsync(script, "# tap the red square\n3 352 288 down\n5 352 288 up\n7 1200 650 down\n8 1200 650 up\n");
        var shot = _folder.File("shot.png");
        var result = await PlayerProcess.Run(_folder.Path, window: true,
            "--resources", Path.Combine(AppContext.BaseDirectory, "Fixture", "Resources"), "--boot-scene", "Fixture",
            "--frames", "10", "--screenshot", shot, "--input", script, "--width", $"{Width}", "--height", $"{Height}");
        Assert.True(result.ExitCode == 0, $"player exited with {result.ExitCode}:\n{result.Output}");
        Assert.True(File.Exists(shot), "no screenshot written:\n" + result.Output);
        return new Outcome(result, await Shot.Read(shot));
    }

    public void Dispose() => _folder.Dispose();
}
