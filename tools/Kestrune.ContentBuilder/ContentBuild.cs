using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Kestrune.ContentBuilder.Sproto;
using Kestrune.Platform.Content;

namespace Kestrune.ContentBuilder;

/// <summary>
/// Packs a content folder into a packaged content folder (layout in docs/content.md):
/// <c>bundles/&lt;name&gt;[.&lt;variant&gt;]/**</c> become "AssetBundles/&lt;name&gt;" with the manifest bundle
/// "AssetBundles"; <c>lua/**.lua</c> become the Lua bundles "lua/&lt;key&gt;.kbundle" listed in "lua/Files.txt";
/// <c>resources/**</c> becomes "resources.kbundle"; "config.txt" and <c>files/**</c> are copied; "files.txt"
/// lists every output with its MD5. Equal content gives equal bytes; unchanged bundles are not packed again.
/// </summary>
public static class ContentBuild
{
    public const string BundlesFolder = "bundles";
    public const string LuaFolder = "lua";
    public const string ResourcesFolder = "resources";
    public const string FilesFolder = "files";
    public const string ConfigFile = "config.txt";
    public const string FileListFile = "files.txt";
    public const string LuaListFile = "lua/Files.txt";

    /// <summary>Builds, throwing <see cref="ContentBuildException"/> with every fault when the content has any (nothing is written then).</summary>
    public static ContentBuildResult Run(string contentDir, string outputDir, ContentBuildOptions? options = null)
    {
        options ??= new ContentBuildOptions();
        contentDir = Path.GetFullPath(contentDir);
        outputDir = Path.GetFullPath(outputDir);
        if (!Directory.Exists(contentDir)) throw new DirectoryNotFoundException($"The content folder '{contentDir}' does not exist.");

        // Tree files are checked against the task kinds the game registers at its boot.
        Framework.SkillTasks.Register();
        var errors = new ErrorSink();
        var named = PlanNamedBundles(contentDir, errors);
        var lua = PlanLuaBundles(contentDir, errors);
        var resources = PlanResources(contentDir, errors);
        CheckStraySchemas(contentDir, errors);
        var everything = named.Concat(lua).Concat(resources is null ? [] : [resources]).ToList();
        ResolveReferences(everything, named, errors);
        CheckVerbatimFiles(contentDir, everything, errors);
        if (errors.HasErrors) throw new ContentBuildException(errors.Errors);

        var builder = BuilderVersion();
        var previous = BuildState.Load(outputDir, builder);
        var state = new BuildState { Builder = builder };
        var outputs = new List<string>();
        var written = new List<string>();
        var upToDate = new List<string>();
        void Emit(string relative, byte[] bytes, string fingerprint = "", string hash = "")
        {
            outputs.Add(relative);
            (OutputFiles.WriteIfChanged(Path.Combine(outputDir, relative), bytes) ? written : upToDate).Add(relative);
            state.Outputs[relative] = new BuildState.OutputRecord(fingerprint, hash, bytes.Length);
        }

        var manifest = new ManifestDocument();
        foreach (var bundle in everything)
        {
            var document = IndexOf(bundle);
            var fingerprint = Fingerprint(builder, bundle, document);
            var target = Path.Combine(outputDir, bundle.OutputPath);
            string hash;
            long size;
            if (options.Incremental && previous.Outputs.TryGetValue(bundle.OutputPath, out var last) && last.Fingerprint == fingerprint
                && new FileInfo(target) is { Exists: true } file && file.Length == last.Size)
            {
                (hash, size) = (last.Hash, last.Size);
                outputs.Add(bundle.OutputPath);
                upToDate.Add(bundle.OutputPath);
                state.Outputs[bundle.OutputPath] = last;
            }
            else
            {
                var bytes = Pack(bundle, document);
                (hash, size) = (document.Hash, bytes.Length);
                Emit(bundle.OutputPath, bytes, fingerprint, hash);
            }
            options.Log?.WriteLine($"{bundle.OutputPath}: {bundle.Assets.Count} asset(s), {size} bytes, {hash}");
            if (bundle.InManifest)
                manifest.Bundles.Add(new ManifestEntry(bundle.FullName, bundle.Variant, hash, size, [.. bundle.Dependencies], AllDependencies(bundle, named)));
        }
        Emit(BundleFormat.BundleFolder + "/" + BundleFormat.ManifestBundleName, PackManifest(manifest));
        Emit(LuaListFile, Encoding.UTF8.GetBytes(string.Concat(lua.Select(b => b.OutputPath + "\n"))));

        var config = Path.Combine(contentDir, ConfigFile);
        if (File.Exists(config)) Emit(ConfigFile, File.ReadAllBytes(config));
        var verbatim = Path.Combine(contentDir, FilesFolder);
        if (Directory.Exists(verbatim))
            foreach (var file in EnumerateFiles(verbatim))
                Emit(Path.GetRelativePath(verbatim, file).Replace('\\', '/'), File.ReadAllBytes(file));

        Emit(FileListFile, FileList(outputDir, outputs));

        var removed = new List<string>();
        foreach (var stale in previous.Outputs.Keys.Except(state.Outputs.Keys, StringComparer.Ordinal))
        {
            // The names come from the state file in the output folder; one that leads out of it is not ours to delete.
            var path = Path.GetFullPath(Path.Combine(outputDir, stale));
            if (!path.StartsWith(Path.TrimEndingDirectorySeparator(outputDir) + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(path)) continue;
            File.Delete(path);
            removed.Add(stale);
        }
        state.Save(outputDir);
        return new ContentBuildResult(outputs, written, upToDate, removed);
    }

    private static List<PlannedBundle> PlanNamedBundles(string contentDir, ErrorSink errors)
    {
        var result = new List<PlannedBundle>();
        var root = Path.Combine(contentDir, BundlesFolder);
        if (!Directory.Exists(root)) return result;
        foreach (var dir in Directory.GetDirectories(root).OrderBy(d => d, StringComparer.Ordinal))
        {
            var folder = Path.GetFileName(dir);
            if (folder.StartsWith('.')) continue;
            var origin = SourceFile.Of(contentDir, dir);
            var dot = folder.IndexOf('.');
            var (name, variant) = dot < 0 ? (folder, "") : (folder[..dot], folder[(dot + 1)..]);
            if (name.Length == 0 || variant.Contains('.') || folder != folder.ToLowerInvariant())
            {
                errors.Add(origin, $"a bundle folder is named \"name\" or \"name.variant\" in lower case, not '{folder}'");
                continue;
            }
            if (name == BundleFormat.ManifestBundleName.ToLowerInvariant())
            {
                errors.Add(origin, $"'{folder}' is the manifest bundle's own name");
                continue;
            }
            var bundle = new PlannedBundle(name, variant, BundleFormat.BundleFolder + "/" + folder, pathsOnly: false, inManifest: true, origin);
            BundlePlanner.AddFiles(bundle, EnumerateFiles(dir).Select(f => (SourceFile.Of(contentDir, f), Relative(dir, f))), errors);
            result.Add(bundle);
        }
        return result;
    }

    // The key rule of the Lua loader: "lua", then "_" and the folder path with "/" turned into "_", in lower case.
    private static List<PlannedBundle> PlanLuaBundles(string contentDir, ErrorSink errors)
    {
        var root = Path.Combine(contentDir, LuaFolder);
        if (!Directory.Exists(root)) return [];
        var groups = EnumerateFiles(root)
            .Where(f => f.EndsWith(".lua", StringComparison.Ordinal))
            .Select(f => (File: f, Relative: Relative(root, f)))
            .GroupBy(f => LuaBundleKey(f.Relative), StringComparer.Ordinal)
            .OrderBy(g => g.Key, StringComparer.Ordinal);
        var result = new List<PlannedBundle>();
        foreach (var group in groups)
        {
            var bundle = new PlannedBundle(group.Key, "", LuaFolder + "/" + group.Key + BundleFormat.Extension, pathsOnly: false, inManifest: false,
                SourceFile.Of(contentDir, root));
            var files = group.Select(f => (SourceFile.Of(contentDir, f.File), AssetNames.FileName(f.Relative) + ".bytes")).ToList();
            // Folders that differ only in letter case share a key; a script name may then come twice.
            foreach (var duplicate in files.GroupBy(f => f.Item2, StringComparer.OrdinalIgnoreCase).Where(g => g.Count() > 1))
                errors.Add(duplicate.Last().Item1, $"ambiguous script: {string.Join(" and ", duplicate.Select(d => d.Item1.RelativePath))} land in the Lua bundle '{group.Key}' under one name");
            BundlePlanner.AddFiles(bundle, files.DistinctBy(f => f.Item2, StringComparer.OrdinalIgnoreCase), errors);
            foreach (var asset in bundle.Assets) asset.Record.Type = AssetKind.Text;
            result.Add(bundle);
        }
        return result;
    }

    // A schema is compiled into the bundle whose folder holds it; anywhere else it would be left out unseen.
    private static void CheckStraySchemas(string contentDir, ErrorSink errors)
    {
        foreach (var file in EnumerateFiles(contentDir))
        {
            if (!file.EndsWith(SprotoSchemaCompiler.SchemaExtension, StringComparison.OrdinalIgnoreCase)) continue;
            var top = Relative(contentDir, file).Split('/')[0];
            if (top is BundlesFolder or ResourcesFolder) continue;
            errors.Add(SourceFile.Of(contentDir, file), $"a sproto schema is compiled only inside {BundlesFolder}/<name>/ or {ResourcesFolder}/; move it into the bundle the scripts load it from");
        }
    }

    // A file under files/ is copied last and would silently replace what the build generated.
    private static void CheckVerbatimFiles(string contentDir, List<PlannedBundle> bundles, ErrorSink errors)
    {
        var verbatim = Path.Combine(contentDir, FilesFolder);
        if (!Directory.Exists(verbatim)) return;
        var generated = new HashSet<string>(bundles.Select(b => b.OutputPath), StringComparer.OrdinalIgnoreCase)
        {
            BundleFormat.BundleFolder + "/" + BundleFormat.ManifestBundleName, LuaListFile, ConfigFile, FileListFile,
        };
        foreach (var file in EnumerateFiles(verbatim))
        {
            var relative = Relative(verbatim, file);
            if (generated.Contains(relative))
                errors.Add(SourceFile.Of(contentDir, file), $"'{relative}' is an output the build generates; a file under {FilesFolder}/ may not replace it");
        }
    }

    public static string LuaBundleKey(string scriptPath)
    {
        var slash = scriptPath.LastIndexOf('/');
        return (slash < 1 ? "lua" : "lua_" + scriptPath[..slash].Replace('/', '_')).ToLowerInvariant();
    }

    private static PlannedBundle? PlanResources(string contentDir, ErrorSink errors)
    {
        var root = Path.Combine(contentDir, ResourcesFolder);
        if (!Directory.Exists(root)) return null;
        var bundle = new PlannedBundle("resources", "", BundleFormat.ResourcesPackFile, pathsOnly: true, inManifest: false, SourceFile.Of(contentDir, root));
        BundlePlanner.AddFiles(bundle, EnumerateFiles(root).Select(f => (SourceFile.Of(contentDir, f), Relative(root, f))), errors);
        return bundle;
    }

    private static void ResolveReferences(List<PlannedBundle> all, List<PlannedBundle> named, ErrorSink errors)
    {
        var keys = all.ToDictionary(b => b, b => b.Assets.SelectMany(a => AssetNames.Keys(a.Record, b.PathsOnly)).ToHashSet(StringComparer.Ordinal));
        foreach (var bundle in all)
        {
            foreach (var declared in bundle.DeclaredDependencies)
            {
                var target = FindBundle(named, declared);
                if (target is null) errors.Add(bundle.Origin, $"the bundle depends on '{declared}', which the content does not have");
                else AddDependency(bundle, target);
            }
            foreach (var asset in bundle.Assets)
                foreach (var reference in asset.References)
                {
                    var target = FindBundle(named, reference.Bundle) ?? (string.Equals(reference.Bundle, bundle.FullName, StringComparison.OrdinalIgnoreCase) ? bundle : null);
                    if (target is null)
                        errors.AddNear(asset.Source, $"missing reference: the bundle '{reference.Bundle}' (for '{reference.Asset}') does not exist", "\"" + reference.Bundle + "\"");
                    else if (!keys[target].Contains(AssetNames.Normalize(reference.Asset)))
                        errors.AddNear(asset.Source, $"missing reference: the bundle '{target.FullName}' has no asset '{reference.Asset}'", "\"" + reference.Asset + "\"");
                    else if (target != bundle) AddDependency(bundle, target);
                }
        }
    }

    private static void AddDependency(PlannedBundle bundle, PlannedBundle target)
    {
        if (target != bundle && !bundle.Dependencies.Contains(target.FullName)) bundle.Dependencies.Add(target.FullName);
    }

    // A reference may name a bundle by its full name, or by its base name when only variants exist (the first variant stands for all).
    private static PlannedBundle? FindBundle(List<PlannedBundle> named, string name) =>
        named.FirstOrDefault(b => string.Equals(b.FullName, name, StringComparison.OrdinalIgnoreCase))
        ?? named.FirstOrDefault(b => string.Equals(b.Name, name, StringComparison.OrdinalIgnoreCase));

    // Dependencies before dependents, each once; a cycle is cut where it closes.
    private static string[] AllDependencies(PlannedBundle bundle, List<PlannedBundle> named)
    {
        var order = new List<string>();
        var visiting = new HashSet<string>(StringComparer.Ordinal) { bundle.FullName };
        void Visit(string name)
        {
            if (order.Contains(name) || !visiting.Add(name)) return;
            foreach (var next in named.First(b => b.FullName == name).Dependencies) Visit(next);
            order.Add(name);
        }
        foreach (var dependency in bundle.Dependencies) Visit(dependency);
        return [.. order];
    }

    private static BundleDocument IndexOf(PlannedBundle bundle) => new()
    {
        Name = bundle.Name,
        Variant = bundle.Variant,
        Dependencies = [.. bundle.Dependencies],
        PathsOnly = bundle.PathsOnly,
        Assets = bundle.Assets.Select(a => a.Record).ToList(),
    };

    private static byte[] Pack(PlannedBundle bundle, BundleDocument document)
    {
        var entries = bundle.Assets.Where(a => a.OwnsEntry)
            .Select(a => new BundleEntry(a.Record.Entry, a.Content ?? File.ReadAllBytes(a.Source.FullPath), a.Compress))
            .ToList();
        return BundleWriter.Write(document, entries);
    }

    private static byte[] PackManifest(ManifestDocument manifest)
    {
        var json = JsonSerializer.SerializeToUtf8Bytes(manifest, ContentJson.Options);
        var document = new BundleDocument
        {
            Name = BundleFormat.ManifestBundleName,
            Assets =
            [
                new BundleAssetRecord
                {
                    Name = BundleManifest.AssetName, Path = BundleManifest.AssetName + ".json", Type = AssetKind.Manifest,
                    Entry = "assets/" + BundleManifest.AssetName + ".json",
                },
            ],
        };
        return BundleWriter.Write(document, [new BundleEntry(document.Assets[0].Entry, json)]);
    }

    private static byte[] FileList(string outputDir, List<string> outputs)
    {
        var text = new StringBuilder();
        foreach (var relative in outputs.Order(StringComparer.Ordinal))
        {
            var bytes = File.ReadAllBytes(Path.Combine(outputDir, relative));
            text.Append(relative).Append('|').Append(Convert.ToHexStringLower(MD5.HashData(bytes))).Append('|')
                .Append(bytes.Length.ToString(System.Globalization.CultureInfo.InvariantCulture)).Append('\n');
        }
        return Encoding.UTF8.GetBytes(text.ToString());
    }

    private static string Fingerprint(string builder, PlannedBundle bundle, BundleDocument document)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        sha.AppendData(Encoding.UTF8.GetBytes(builder + "\n" + bundle.OutputPath + "\n"));
        sha.AppendData(JsonSerializer.SerializeToUtf8Bytes(document, ContentJson.Options));
        foreach (var source in bundle.Sources) sha.AppendData(Encoding.UTF8.GetBytes("\n" + source.Stamp));
        return Convert.ToHexStringLower(sha.GetHashAndReset());
    }

    private static string BuilderVersion() =>
        typeof(ContentBuild).Assembly.ManifestModule.ModuleVersionId.ToString("N") + typeof(Bundle).Assembly.ManifestModule.ModuleVersionId.ToString("N");

    // Hidden files and folders (".git", ".DS_Store") are not content.
    private static IEnumerable<string> EnumerateFiles(string dir) =>
        Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories)
            .Where(f => !Path.GetRelativePath(dir, f).Replace('\\', '/').Split('/').Any(part => part.StartsWith('.')))
            .Order(StringComparer.Ordinal);

    private static string Relative(string root, string file) => Path.GetRelativePath(root, file).Replace('\\', '/');
}
