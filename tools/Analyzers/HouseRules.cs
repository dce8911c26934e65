using System.Collections.Immutable;
using System.Linq;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;
using Microsoft.CodeAnalysis.Diagnostics;
using Microsoft.CodeAnalysis.Operations;

namespace House.Analyzers;

/// <summary>
/// Rules the banned-symbol lists cannot state. A battle must repeat for the same input and
/// seed, so battle code never walks a hashed collection (its order is the hash's, not the
/// game's): no foreach over one (deconstruction and key/value views included) and no LINQ or
/// copy that keeps its order. And the drawing library stays in the desktop host in every
/// project, whatever folder settings say about the banned lists.
/// </summary>
[DiagnosticAnalyzer(LanguageNames.CSharp)]
public sealed class HouseRules : DiagnosticAnalyzer
{
    public static readonly DiagnosticDescriptor UnorderedWalk = new(
        "GC0001",
        "Unordered walk in battle code",
        "'{0}' walks a {1} in hash order: walk a list kept beside it, sorted keys or a sorted collection",
        "Determinism",
        DiagnosticSeverity.Error,
        isEnabledByDefault: true,
        description: "Battle results must repeat for the same input and seed; a hashed collection's order is not the game's.");

    public static readonly DiagnosticDescriptor DrawingOutsideDesktop = new(
        "GC0002",
        "Drawing library outside the desktop host",
        "'{0}' is from Raylib_cs: the window, drawing, input devices and audio output belong in src/Desktop",
        "Layers",
        DiagnosticSeverity.Error,
        isEnabledByDefault: true);

    private const string BattleFolder = "/src/Core/Battle/";
    private const string DesktopFolder = "/src/Desktop/";
    private const string DrawingNamespace = "Raylib_cs";

    // Hashed collections by metadata name; their nested key/value views count as the same.
    private static readonly string[] Unordered =
    {
        "System.Collections.Generic.Dictionary`2",
        "System.Collections.Generic.HashSet`1",
        "System.Collections.Concurrent.ConcurrentDictionary`2",
    };

    // LINQ calls whose result does not depend on the order of what they read.
    private static readonly ImmutableHashSet<string> OrderFree = ImmutableHashSet.Create(
        "Count", "LongCount", "Any", "All", "Contains", "Min", "Max", "Order", "OrderDescending");

    // Collections whose copy of a hashed collection is kept in their own defined order (or none).
    private static readonly string[] OrderFreeCopies =
    {
        "System.Collections.Generic.SortedDictionary`2",
        "System.Collections.Generic.SortedSet`1",
        "System.Collections.Generic.SortedList`2",
        "System.Collections.Generic.Dictionary`2",
        "System.Collections.Generic.HashSet`1",
        "System.Collections.Concurrent.ConcurrentDictionary`2",
    };

    public override ImmutableArray<DiagnosticDescriptor> SupportedDiagnostics => ImmutableArray.Create(UnorderedWalk, DrawingOutsideDesktop);

    public override void Initialize(AnalysisContext context)
    {
        context.ConfigureGeneratedCodeAnalysis(GeneratedCodeAnalysisFlags.None);
        context.EnableConcurrentExecution();
        context.RegisterCompilationStartAction(Start);
    }

    private static void Start(CompilationStartAnalysisContext context)
    {
        var compilation = context.Compilation;
        // Only compilations that can hold either offence pay for the walks below.
        if (compilation.SyntaxTrees.Any(t => InFolder(t, BattleFolder)))
        {
            var unordered = Unordered.Select(compilation.GetTypeByMetadataName).Where(t => t != null).Cast<INamedTypeSymbol>().ToImmutableArray();
            var copies = OrderFreeCopies.Select(compilation.GetTypeByMetadataName).Where(t => t != null).Cast<INamedTypeSymbol>().ToImmutableArray();
            var enumerable = compilation.GetTypeByMetadataName("System.Linq.Enumerable");
            var walks = new Walks(unordered, copies, enumerable);
            // Decided once per method body, so the rest of the core costs no more than a path check.
            context.RegisterOperationBlockStartAction(block =>
            {
                if (block.OperationBlocks.IsEmpty || !InFolder(block.OperationBlocks[0].Syntax.SyntaxTree, BattleFolder)) return;
                block.RegisterOperationAction(walks.ForEach, OperationKind.Loop);
                block.RegisterOperationAction(walks.Argument, OperationKind.Argument);
            });
        }

        if (compilation.GlobalNamespace.GetNamespaceMembers().Any(n => n.Name == DrawingNamespace))
        {
            context.RegisterSyntaxNodeAction(Drawing, SyntaxKind.IdentifierName, SyntaxKind.GenericName);
        }
    }

    private static bool InFolder(SyntaxTree tree, string folder) => Normal(tree.FilePath).Contains(folder);

    // A linked file's path may climb ("src/Core/../Desktop/x.cs"): its folder is where it ends up.
    private static string Normal(string path)
    {
        var parts = path.Replace('\\', '/').Split('/');
        var kept = new System.Collections.Generic.List<string>(parts.Length);
        foreach (var part in parts)
        {
            if (part == "..") { if (kept.Count > 1) kept.RemoveAt(kept.Count - 1); }
            else if (part != ".") kept.Add(part);
        }

        return string.Join("/", kept);
    }

    private static void Drawing(SyntaxNodeAnalysisContext context)
    {
        var tree = context.Node.SyntaxTree;
        if (InFolder(tree, DesktopFolder)) return;
        // A name that only declares the namespace is not a use of it.
        if (context.Node.Parent is QualifiedNameSyntax or BaseNamespaceDeclarationSyntax &&
            context.Node.Ancestors().Any(a => a is BaseNamespaceDeclarationSyntax ns && ns.Name.Span.Contains(context.Node.Span)))
        {
            return;
        }

        var symbol = context.SemanticModel.GetSymbolInfo(context.Node, context.CancellationToken).Symbol;
        if (symbol == null || !FromDrawing(symbol)) return;
        // Report the outermost name of a dotted chain once, not every part of it.
        if (context.Node.Parent is QualifiedNameSyntax q && q.Right == context.Node) return;
        if (context.Node.Parent is MemberAccessExpressionSyntax m && m.Name == context.Node &&
            context.SemanticModel.GetSymbolInfo(m.Expression, context.CancellationToken).Symbol is { } left && FromDrawing(left))
        {
            return;
        }

        context.ReportDiagnostic(Diagnostic.Create(DrawingOutsideDesktop, context.Node.GetLocation(), context.Node.ToString()));
    }

    private static bool FromDrawing(ISymbol symbol)
    {
        var ns = symbol as INamespaceSymbol ?? symbol.ContainingNamespace;
        if (symbol is IMethodSymbol { ReducedFrom: { } reduced }) ns = reduced.ContainingNamespace;
        for (; ns != null && !ns.IsGlobalNamespace; ns = ns.ContainingNamespace)
        {
            if (ns.Name == DrawingNamespace && ns.ContainingNamespace.IsGlobalNamespace) return true;
        }

        return false;
    }

    private sealed class Walks
    {
        private readonly ImmutableArray<INamedTypeSymbol> _unordered;
        private readonly ImmutableArray<INamedTypeSymbol> _copies;
        private readonly INamedTypeSymbol? _enumerable;

        public Walks(ImmutableArray<INamedTypeSymbol> unordered, ImmutableArray<INamedTypeSymbol> copies, INamedTypeSymbol? enumerable)
        {
            _unordered = unordered;
            _copies = copies;
            _enumerable = enumerable;
        }

        public void ForEach(OperationAnalysisContext context)
        {
            if (context.Operation is not IForEachLoopOperation loop) return;
            var collection = Strip(loop.Collection);
            var kind = UnorderedKind(collection);
            if (kind == null) return;
            context.ReportDiagnostic(Diagnostic.Create(UnorderedWalk, collection.Syntax.GetLocation(), "foreach", kind));
        }

        public void Argument(OperationAnalysisContext context)
        {
            var argument = (IArgumentOperation)context.Operation;
            if (argument.Parameter == null) return;
            if (!IsSequence(argument.Parameter.Type)) return;
            var value = Strip(argument.Value);
            var kind = UnorderedKind(value);
            if (kind == null) return;

            string name;
            switch (argument.Parent)
            {
                case IInvocationOperation call:
                    var method = call.TargetMethod.ReducedFrom ?? call.TargetMethod;
                    if (SymbolEqualityComparer.Default.Equals(method.ContainingType, _enumerable) && OrderFree.Contains(method.Name)) return;
                    name = method.Name;
                    break;
                case IObjectCreationOperation made:
                    if (made.Type is INamedTypeSymbol type && _copies.Any(c => SymbolEqualityComparer.Default.Equals(type.OriginalDefinition, c))) return;
                    name = "new " + made.Type?.Name;
                    break;
                default:
                    return;
            }

            context.ReportDiagnostic(Diagnostic.Create(UnorderedWalk, value.Syntax.GetLocation(), name, kind));
        }

        private static IOperation Strip(IOperation operation)
        {
            while (operation is IConversionOperation { IsImplicit: true } conversion) operation = conversion.Operand;
            return operation;
        }

        private static bool IsSequence(ITypeSymbol type) =>
            type.OriginalDefinition.SpecialType is SpecialType.System_Collections_Generic_IEnumerable_T or SpecialType.System_Collections_IEnumerable;

        // The hashed collection a value walks, if it walks one: the collection itself, a type
        // derived from it, its nested key/value views, or a property Keys/Values of it.
        private string? UnorderedKind(IOperation value)
        {
            if (value.Type is INamedTypeSymbol type)
            {
                for (var t = type; t != null; t = t.BaseType)
                {
                    var kind = Match(t) ?? (t.ContainingType is { } outer ? Match(outer) : null);
                    if (kind != null) return kind;
                }
            }

            if (value is IPropertyReferenceOperation { Property.Name: "Keys" or "Values", Instance.Type: INamedTypeSymbol owner })
            {
                for (var t = owner; t != null; t = t.BaseType)
                {
                    var kind = Match(t);
                    if (kind != null) return kind;
                }
            }

            return null;
        }

        private string? Match(INamedTypeSymbol type)
        {
            var definition = type.OriginalDefinition;
            foreach (var candidate in _unordered)
            {
                if (SymbolEqualityComparer.Default.Equals(definition, candidate)) return candidate.Name;
            }

            return null;
        }
    }
}
