using ContentGen;

// Draws the quiz mini-game's pictures and makes its sounds. Run from the repository root:
//   dotnet run --project tools/ContentGen [output folder, default content/Game]
var root = args.Length > 0 ? args[0] : Path.Combine("content", "Game");
var sprites = Path.Combine(root, "Sprites");
var sounds = Path.Combine(root, "Sounds");
Directory.CreateDirectory(sprites);
Directory.CreateDirectory(sounds);

foreach (var (name, canvas) in Pictures.All())
{
    File.WriteAllBytes(Path.Combine(sprites, name + ".png"), PngWriter.Encode(canvas.Width, canvas.Height, canvas.ToBytes()));
    Console.WriteLine($"{name}.png {canvas.Width}x{canvas.Height}");
}
foreach (var (name, samples) in Tones.All())
{
    File.WriteAllBytes(Path.Combine(sounds, name + ".wav"), WavWriter.Encode(Tones.SampleRate, samples));
    Console.WriteLine($"{name}.wav {samples.Length / (float)Tones.SampleRate:0.00}s");
}
