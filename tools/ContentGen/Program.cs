using ContentGen;

// Draws the sample's pictures and makes its sounds. Run from the repository root:
//   dotnet run --project tools/ContentGen [content folder, default content]
var root = args.Length > 0 ? args[0] : "content";
var sprites = Path.Combine(root, "Game", "Sprites");
var sounds = Path.Combine(root, "Game", "Sounds");
var resources = Path.Combine(root, "Resources", "Sounds");
Directory.CreateDirectory(sprites);
Directory.CreateDirectory(sounds);
Directory.CreateDirectory(resources);

foreach (var (name, png) in Pictures.All())
{
    File.WriteAllBytes(Path.Combine(sprites, name + ".png"), png);
    Console.WriteLine($"{name}.png {png.Length} bytes");
}
foreach (var (name, samples) in Tones.All())
{
    File.WriteAllBytes(Path.Combine(sounds, name + ".wav"), WavWriter.Encode(Tones.SampleRate, samples));
    Console.WriteLine($"{name}.wav {samples.Length / (float)Tones.SampleRate:0.00}s");
}
var music = Tones.Music();
File.WriteAllBytes(Path.Combine(resources, "music.wav"), WavWriter.Encode(Tones.SampleRate, music));
Console.WriteLine($"music.wav {music.Length / (float)Tones.SampleRate:0.00}s");
