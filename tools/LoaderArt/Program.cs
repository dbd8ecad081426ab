using System.Numerics;
using Morvane.Tools.LoaderArt;

// Draws the loader's pictures into content/builtin/images/loader. Run once after changing
// a picture: dotnet run --project tools/LoaderArt -- <repository root>
var root = args.Length > 0 ? args[0] : Directory.GetCurrentDirectory();
var folder = Path.Combine(root, "content", "builtin", "images", "loader");
Directory.CreateDirectory(folder);

Save("splash.png", Pictures.Splash());
Save("company.png", Pictures.Company());
Save("bar_background.png", Pictures.BarBackground());
Save("bar_fill.png", Pictures.BarFill());
Save("icon_info.png", Pictures.InfoIcon());
Save("icon_warning.png", Pictures.WarningIcon());
Save("icon_error.png", Pictures.ErrorIcon());
return 0;

void Save(string name, Canvas canvas)
{
    var png = PngWriter.Encode(canvas.Width, canvas.Height, canvas.ToRgba());
    File.WriteAllBytes(Path.Combine(folder, name), png);
    Console.WriteLine($"{name}: {canvas.Width}x{canvas.Height}, {png.Length} bytes");
}
