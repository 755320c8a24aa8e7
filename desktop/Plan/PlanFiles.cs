using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Manor.Engine.Scenes;

namespace Manor.Desktop.Plan;

/// <summary>
/// Writes the manor's scene files from <see cref="ManorPlan"/> and tells which files on disk no longer match it
/// (someone edited a generated file, or changed the plan and forgot to write it), for the content check.
/// </summary>
public static class PlanFiles
{
    public const string WriteCommand = "dotnet run --project desktop -- --write-plan";

    static readonly JsonSerializerOptions options = new()
    {
        WriteIndented = true, IndentSize = 1, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>Each generated file's content-relative path and its text.</summary>
    public static IReadOnlyList<(string File, string Text)> Render()
    {
        var list = new List<(string, string)>();
        foreach (var doc in ManorPlan.Scenes())
        {
            var objects = new JsonArray();
            foreach (var o in doc.Objects) objects.Add(o);
            var root = new JsonObject
            {
                ["name"] = doc.Name,
                ["comment"] = doc.Comment + " Written from the manor plan (desktop/Plan/ManorPlan.cs): change the plan and run `" + WriteCommand + "`, not this file.",
                ["objects"] = objects,
            };
            list.Add((doc.File, root.ToJsonString(options) + "\n"));
        }
        return list;
    }

    /// <summary>Writes every generated file under the content root; returns the paths written.</summary>
    public static IReadOnlyList<string> Write(string contentRoot)
    {
        var written = new List<string>();
        foreach (var (file, text) in Render())
        {
            var path = Path.Combine(contentRoot, file);
            var tmp = path + ".tmp";
            File.WriteAllText(tmp, text);
            File.Move(tmp, path, overwrite: true);
            written.Add(file);
        }
        return written;
    }

    /// <summary>One error for each generated file that is missing or differs from its plan, at its first differing line.</summary>
    public static IReadOnlyList<SceneError> Check(string contentRoot)
    {
        var errors = new List<SceneError>();
        // Only a content folder whose build list names a plan's file is held to the plan (a test's folder is not).
        var listed = BuildList.Load(contentRoot).Entries.Select(e => e.Path).ToHashSet(StringComparer.Ordinal);
        foreach (var (file, text) in Render())
        {
            if (!listed.Contains(file)) continue;
            var path = Path.Combine(contentRoot, file);
            if (!File.Exists(path))
            {
                errors.Add(new SceneError(file, 0, null, null, $"the file is missing: it is written from the manor plan (run `{WriteCommand}`)"));
                continue;
            }
            var disk = File.ReadAllText(path).Replace("\r\n", "\n");
            if (disk == text) continue;
            var a = disk.Split('\n');
            var b = text.Split('\n');
            int line = 0;
            while (line < a.Length && line < b.Length && a[line] == b[line]) line++;
            errors.Add(new SceneError(file, line + 1, null, null,
                $"the file no longer matches the manor plan in desktop/Plan/ManorPlan.cs (the plan has {Describe(b, line)}); edit the plan and run `{WriteCommand}`"));
        }
        return errors;
    }

    static string Describe(string[] lines, int i) => i < lines.Length ? $"\"{lines[i].Trim()}\" here" : "nothing more here";
}
