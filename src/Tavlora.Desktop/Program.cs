using Tavlora.Desktop.Painting;
var dir = args.Length > 1 ? args[1] : "/tmp/art";
Directory.CreateDirectory(dir);
var sw = System.Diagnostics.Stopwatch.StartNew();
var all = ArtBook.PaintAll();
Console.WriteLine($"painted {all.Count} in {sw.ElapsedMilliseconds} ms");
foreach (var (k, c) in all) Png.Write(Path.Combine(dir, k.Replace('/', '_') + ".png"), c.Width, c.Height, c.Pixels);
