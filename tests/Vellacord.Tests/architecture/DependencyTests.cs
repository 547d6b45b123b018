using System.Reflection;
using System.Text.RegularExpressions;
using Mono.Cecil;
using Vellacord.Platform;

namespace Vellacord.Tests.Architecture;

/// <summary>
/// The direction of the code: the engine knows nothing of the game, the game nothing of its host, and
/// inside the game the rules and the data models never reach for a screen. Read off the compiled code
/// (every type named in a signature or used in a method body), so a dependency cannot hide.
/// </summary>
public partial class DependencyTests
{
    static readonly Assembly Engine = typeof(World).Assembly;
    static readonly Assembly Game = typeof(GameStatics).Assembly;

    static string Root()
    {
        var directory = new DirectoryInfo(AppContext.BaseDirectory);
        while (directory != null && !File.Exists(Path.Combine(directory.FullName, "Vellacord.slnx"))) directory = directory.Parent;
        return directory?.FullName ?? throw new InvalidOperationException("no folder holding Vellacord.slnx above " + AppContext.BaseDirectory);
    }

    static string[] References(Assembly a) => a.GetReferencedAssemblies().Select(n => n.Name!).Order().ToArray();

    [Fact]
    public void TheEngineKnowsNoGameAndTheGameNoHost()
    {
        Assert.DoesNotContain("Vellacord", References(Engine));
        Assert.DoesNotContain("Vellacord.Desktop", References(Engine));
        Assert.Contains("Vellacord.Engine", References(Game));
        Assert.DoesNotContain("Vellacord.Desktop", References(Game));
        // No window, sound device or keyboard below the host; and one MIDI reader, our own.
        foreach (var below in new[] { Engine, Game })
        {
            Assert.DoesNotContain(References(below), r => r.StartsWith("Raylib", StringComparison.Ordinal) || r.StartsWith("NAudio", StringComparison.Ordinal));
        }
        // The engine's types stay in the engine's namespace, so a game type cannot pass for one.
        Assert.All(Engine.GetTypes().Where(t => t.Namespace is not null && !t.Namespace.StartsWith("System", StringComparison.Ordinal) && !t.Namespace.StartsWith("Microsoft", StringComparison.Ordinal)),
            t => Assert.StartsWith("Vellacord.Platform", t.Namespace, StringComparison.Ordinal));
    }

    [GeneratedRegex(@"^\s*(?:public |internal |private |protected |static |sealed |abstract |partial |readonly |file |record )*(?:class|struct|record|enum|interface) (\w+)", RegexOptions.Multiline)]
    private static partial Regex TypeDeclaration();

    /// <summary>The game's types declared in the files of some folders of src/Vellacord.</summary>
    static HashSet<string> TypesIn(params string[] folders)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var folder in folders)
        {
            foreach (var file in Directory.GetFiles(Path.Combine(Root(), "src", "Vellacord", folder), "*.cs", SearchOption.AllDirectories))
            {
                foreach (Match m in TypeDeclaration().Matches(File.ReadAllText(file))) names.Add(m.Groups[1].Value);
            }
        }
        return names;
    }

    [Fact]
    public void RulesAndDataModelsNeverDependOnScreens()
    {
        using var module = ModuleDefinition.ReadModule(Game.Location);
        var byName = module.GetTypes().ToLookup(t => t.Name.Split('`')[0]);
        var rules = TypesIn("gameplay/rules", "data").SelectMany(n => byName[n]).ToList();
        Assert.True(rules.Count > 20, $"only {rules.Count} rule and data types found");
        // What is shown: every type of the screens folder, and the scene components of the play,
        // the tutorial, the views, the achievements and the loading screens (their models are fine).
        var shown = TypesIn("gameplay/play", "gameplay/tutorial", "gameplay/views", "achievements", "content")
            .SelectMany(n => byName[n]).Where(IsComponent);
        var screens = TypesIn("screens").SelectMany(n => byName[n]).Concat(shown)
            .Select(t => t.FullName).ToHashSet(StringComparer.Ordinal);
        screens.ExceptWith(rules.Select(t => t.FullName));

        var wrong = new List<string>();
        foreach (var type in rules.SelectMany(WithNested))
        {
            foreach (var used in Uses(type).Distinct())
            {
                if (screens.Contains(used) || IsScreen(used, module)) wrong.Add($"{type.FullName} uses {used}");
            }
        }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong.Distinct().Order()));
    }

    static IEnumerable<TypeDefinition> WithNested(TypeDefinition t) => t.NestedTypes.SelectMany(WithNested).Prepend(t);

    static bool IsComponent(TypeDefinition type) => DerivesFrom(type, "Vellacord.Platform.Component");

    static bool IsScreen(string fullName, ModuleDefinition module) =>
        module.GetType(fullName) is { } t && DerivesFrom(t, "Vellacord.Platform.ScreenBase");

    static bool DerivesFrom(TypeDefinition type, string baseName)
    {
        for (var b = type.BaseType; b is not null; b = b.Resolve()?.BaseType)
        {
            if (b.FullName == baseName) return true;
        }
        return false;
    }

    /// <summary>Every type named in the type's signatures and in its method bodies.</summary>
    static IEnumerable<string> Uses(TypeDefinition type)
    {
        IEnumerable<TypeReference> Named()
        {
            if (type.BaseType is { } b) yield return b;
            foreach (var i in type.Interfaces) yield return i.InterfaceType;
            foreach (var f in type.Fields) yield return f.FieldType;
            foreach (var p in type.Properties) yield return p.PropertyType;
            foreach (var m in type.Methods)
            {
                yield return m.ReturnType;
                foreach (var p in m.Parameters) yield return p.ParameterType;
                if (!m.HasBody) continue;
                foreach (var v in m.Body.Variables) yield return v.VariableType;
                foreach (var i in m.Body.Instructions)
                {
                    switch (i.Operand)
                    {
                        case TypeReference t: yield return t; break;
                        case MemberReference r:
                            yield return r.DeclaringType;
                            if (r is MethodReference mr) yield return mr.ReturnType;
                            if (r is FieldReference fr) yield return fr.FieldType;
                            break;
                    }
                }
            }
        }
        return Named().Where(t => t is not null).SelectMany(Expand).Select(t => t.FullName);
    }

    static IEnumerable<TypeReference> Expand(TypeReference t)
    {
        switch (t)
        {
            case GenericInstanceType g:
                foreach (var x in Expand(g.ElementType)) yield return x;
                foreach (var a in g.GenericArguments.SelectMany(Expand)) yield return a;
                break;
            case TypeSpecification s:
                foreach (var x in Expand(s.ElementType)) yield return x;
                break;
            case GenericParameter:
                break;
            default:
                yield return t;
                break;
        }
    }
}
