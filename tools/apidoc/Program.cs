// Usage: dotnet run --project tools/apidoc -- DIR [--write FILE | --check FILE]
//   DIR holds Keepsake.Runtime.dll, its XML comments (Keepsake.Runtime.xml) and Engine.dll, as a
//   Release build leaves them in src/persistence/bin/Release/net10.0. Prints the count of public
//   types and members; with --write, replaces the part of FILE between the markers
//   "<!-- api:begin -->" and "<!-- api:end -->" with the reference; with --check, fails (exit 1)
//   when that part is not the reference the build gives, so the guide cannot fall behind the code.
using System.Reflection;
using System.Runtime.Loader;
using System.Text;
using System.Xml.Linq;
using Keepsake.ApiDoc;

if (args.Length is not (1 or 3) || (args.Length == 3 && args[1] is not ("--write" or "--check")))
{
    Console.Error.WriteLine("usage: Keepsake.ApiDoc DIR [--write FILE | --check FILE]");
    return 2;
}
var dir = Path.GetFullPath(args[0]);
var context = new AssemblyLoadContext("api", isCollectible: true);
context.Resolving += (c, name) => File.Exists(Path.Combine(dir, name.Name + ".dll")) ? c.LoadFromAssemblyPath(Path.Combine(dir, name.Name + ".dll")) : null;
var library = context.LoadFromAssemblyPath(Path.Combine(dir, "Keepsake.Runtime.dll"));
var xml = Path.Combine(dir, "Keepsake.Runtime.xml");
var docs = File.Exists(xml) ? XDocument.Load(xml).Descendants("member").ToDictionary(m => (string)m.Attribute("name")!, m => m) : [];
var surface = Surface.Of(library);
Console.WriteLine($"{surface.Types.Count} public types, {surface.MemberCount} public members ({surface.Undocumented(docs)} without an XML comment)");
foreach (var (type, members) in surface.Types.OrderByDescending(t => t.Members.Count).Take(5))
{
    Console.WriteLine($"  {type.FullName}: {members.Count}");
}
if (args.Length == 3)
{
    var file = args[2];
    var text = File.ReadAllText(file);
    const string begin = "<!-- api:begin -->", end = "<!-- api:end -->";
    var from = text.IndexOf(begin, StringComparison.Ordinal);
    var to = text.IndexOf(end, StringComparison.Ordinal);
    if (from < 0 || to < from)
    {
        Console.Error.WriteLine($"{file} has no {begin} ... {end} markers");
        return 2;
    }
    var reference = Reference.Write(surface, docs);
    var updated = text[..(from + begin.Length)] + "\n" + reference + text[to..];
    if (args[1] == "--check")
    {
        if (updated != text)
        {
            Console.Error.WriteLine($"{file}: the API reference is behind the code; run: dotnet run --project tools/apidoc -c Release -- {args[0]} --write {file}");
            return 1;
        }
        Console.WriteLine($"the reference in {file} is up to date");
        return 0;
    }
    File.WriteAllText(file, updated);
    Console.WriteLine($"wrote the reference into {file}");
}
return 0;
