using Slumbrio.Game.Scenes;
using Slumbrio.Runtime;

// Writes the desktop icon set, drawn by the game's own icon code, as
// DIR/hicolor/<size>x<size>/apps/com.brindlewick.slumbrio.png for every size of the set.
if (args.Length != 1)
{
    Console.Error.WriteLine("Usage: Slumbrio.IconMaker DIR");
    return 2;
}
const string Id = "com.brindlewick.slumbrio";
foreach (int size in AppIcon.Sizes)
{
    var folder = Path.Combine(args[0], "hicolor", $"{size}x{size}", "apps");
    Directory.CreateDirectory(folder);
    var path = Path.Combine(folder, Id + ".png");
    using (var file = File.Create(path)) ImageCodec.WritePng(AppIcon.Draw(size), file);
    Console.WriteLine(path);
}
return 0;
