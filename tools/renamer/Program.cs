/*
 * Drives a whole renaming run from the command line: load a solution, plan new names, build the
 * edits, verify them in memory, and only then write source files. Options turns the arguments into
 * settings; Main runs the stages in a fixed order and hands the loaded solution, the analysis and
 * one shared Report from stage to stage. The report gathers text along the way and is saved near
 * the end, also after a dry run or a refused write. Exit code 2 means bad arguments or no such
 * solution, 1 a failed stage or names found by --check, and 0 success.
 */
using System.Diagnostics;
using Microsoft.Build.Locator;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.MSBuild;

namespace KeyfallRenamer;

public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        // The side modes match on the exact argument count and come before Options.Parse, which
        // knows neither switch. With an extra argument, "--self-test x" falls through to Parse,
        // gets null and ends in the usage text with code 2.
        if (args.Length == 3 && args[0] == "--compare-strings") return StringCheck.Run(args[1], args[2]);
        if (args.Length == 1 && args[0] == "--self-test") return SelfTest.Run();
        var options = Options.Parse(args);
        if (options is null)
        {
            Console.Error.WriteLine("""
                usage: keyfall-renamer PATH/TO/Keyfall.sln [--dry-run|--check] [--report FILE] [--decisions FILE] [--no-config] [--no-restore]
                  --check       list every name that breaks the conventions; exit 1 when there is one
                  --dry-run     plan and report only; no file is written
                  --report FILE where the report goes (default: rename-report.md beside the solution's parent folder)
                  --decisions FILE  names chosen by hand: "Namespace.Type.oldName = NewName" per line
                  --no-config   leave .editorconfig and Directory.Build.props alone
                  --no-restore  skip 'dotnet restore' before loading the solution
                keyfall-renamer --compare-strings OLD_TREE NEW_TREE
                  checks that every text literal of every .cs file is still there, byte for byte
                """);
            return 2;
        }

        var clock = Stopwatch.StartNew();
        var sln = Path.GetFullPath(options.Solution);
        if (!File.Exists(sln)) { Console.Error.WriteLine($"no such solution: {sln}"); return 2; }
        var root = Path.GetDirectoryName(sln)!;

        // Loading relies on the package assets that a restore leaves on disk. With --no-restore
        // they must already be there, or unresolved references show up as compile errors in the
        // baseline below.
        if (!options.NoRestore)
        {
            Console.WriteLine("restore ...");
            var psi = new ProcessStartInfo("dotnet", $"restore \"{sln}\" -v q") { RedirectStandardOutput = true, RedirectStandardError = true };
            using var p = Process.Start(psi)!;
            var outText = await p.StandardOutput.ReadToEndAsync();
            var errText = await p.StandardError.ReadToEndAsync();
            await p.WaitForExitAsync();
            if (p.ExitCode != 0) { Console.Error.WriteLine(outText + errText); return 1; }
        }

        // Must run before any MSBuild type is loaded, since it decides which installed MSBuild
        // gets used. Keep the MSBuildWorkspace code inside Load: a method that mentions such types
        // can pull in their assemblies as soon as it is compiled, before this call has run.
        MSBuildLocator.RegisterDefaults();
        var report = new Report(root);
        var solution = await Load(sln, report);
        Console.WriteLine($"loaded {solution.Projects.Count()} projects in {clock.Elapsed.TotalSeconds:F0}s");

        // The baseline has to be free of errors, so that compile errors found after the renaming
        // can be blamed on the renames. At most 20 are printed, but the count is the full one.
        var baseline = await Verifier.ErrorsAsync(solution);
        if (baseline.Count > 0)
        {
            foreach (var e in baseline.Take(20)) Console.Error.WriteLine(e);
            Console.Error.WriteLine($"the solution does not compile before renaming ({baseline.Count} errors); nothing done");
            return 1;
        }

        var decisions = Analysis.ReadDecisions(options.DecisionsPath);
        var analysis = await Analysis.RunAsync(solution, report, decisions);
        // Check mode ends here, before edits are built and before report.Save, so it leaves no
        // report file, only the console list. Ordinal sorting by key keeps that list in the same
        // order on each machine.
        if (options.Check)
        {
            foreach (var r in analysis.Renames.Values.OrderBy(r => r.Key, StringComparer.Ordinal))
                Console.WriteLine($"{Symbols.Where(Symbols.MainLocation(r.Symbol)!)}: {r.OldName} -> {r.NewName} ({r.Category})");
            Console.WriteLine($"{analysis.Renames.Count} name(s) break the conventions");
            return analysis.Renames.Count == 0 ? 0 : 1;
        }
        Console.WriteLine($"planned {analysis.Renames.Count} renames in {clock.Elapsed.TotalSeconds:F0}s");

        var edits = await EditBuilder.BuildAsync(solution, analysis, report);
        var result = await Verifier.VerifyAndFixAsync(solution, analysis, edits, report);
        Console.WriteLine($"verified in {clock.Elapsed.TotalSeconds:F0}s: {result.Errors.Count} compile errors, {result.Unfixed.Count} changed bindings left");

        if (!options.DryRun)
        {
            // One compile error or one changed binding blocks the whole write, because a name that
            // binds to another symbol can compile and still change behaviour. The configuration is
            // written only after the source files, so it is never changed for a refused run.
            if (result.Errors.Count > 0 || result.Unfixed.Count > 0)
            {
                report.Line("**Not written: the renamed solution does not compile or binds differently (see above).**");
            }
            else
            {
                var written = await EditBuilder.WriteAsync(result.Solution, solution);
                report.Line($"Files written: {written}.");
                if (!options.NoConfig) ConfigWriter.Write(root, report);
            }
        }
        report.Line($"Time: {clock.Elapsed.TotalSeconds:F0} s.");
        // The default is the folder above the solution's own: /src/game/Keyfall.sln gives
        // /src/rename-report.md. A solution in a file system root has no such folder, and the root
        // itself is used.
        var reportPath = options.ReportPath ?? Path.Combine(Path.GetDirectoryName(root) ?? root, "rename-report.md");
        report.Save(reportPath, analysis);
        Console.WriteLine($"report: {reportPath}");
        Console.WriteLine($"done in {clock.Elapsed.TotalSeconds:F0}s");
        // A dry run returns 1 as well when verification left errors or changed bindings, so it can
        // serve as a rehearsal for the real run.
        return result.Errors.Count > 0 || result.Unfixed.Count > 0 ? 1 : 0;
    }

    /// <summary>
    /// Opens the solution as a Release build with analyzers off. Workspace failures do not stop the
    /// load: the handler collects those of kind Failure, and they become report warnings once the
    /// solution is open. A project that loaded badly is stopped later, if it causes errors in the
    /// baseline check.
    /// </summary>
    private static async Task<Solution> Load(string sln, Report report)
    {
        var props = new Dictionary<string, string>
        {
            ["Configuration"] = "Release",
            ["RunAnalyzers"] = "false",
        };
        var ws = MSBuildWorkspace.Create(props);
        var failures = new List<string>();
        ws.RegisterWorkspaceFailedHandler(e =>
        {
            if (e.Diagnostic.Kind == WorkspaceDiagnosticKind.Failure) failures.Add(e.Diagnostic.Message);
        });
        var solution = await ws.OpenSolutionAsync(sln);
        foreach (var f in failures) report.Warn("workspace: " + f);
        return solution;
    }
}

public sealed class Options
{
    public string Solution { get; private init; } = "";
    public bool DryRun { get; private init; }
    public bool NoConfig { get; private init; }
    public bool NoRestore { get; private init; }
    public string? ReportPath { get; private init; }
    public string? DecisionsPath { get; private init; }
    public bool Check { get; private init; }

    /// <summary>
    /// Returns null, which Main answers with the usage text, for an unknown "--" option, a second
    /// path or no path at all. Options and path may come in any order, and a repeated option keeps
    /// its last value.
    /// </summary>
    public static Options? Parse(string[] args)
    {
        string? sln = null, report = null, decisions = null;
        bool dry = false, noConfig = false, noRestore = false, check = false;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--dry-run": dry = true; break;
                case "--no-config": noConfig = true; break;
                case "--no-restore": noRestore = true; break;
                // The guard needs a following argument. In "Keyfall.sln --report" there is none,
                // so the case falls to default, where the leading "--" makes the result null.
                case "--report" when i + 1 < args.Length: report = args[++i]; break;
                case "--decisions" when i + 1 < args.Length: decisions = args[++i]; break;
                case "--check": check = true; dry = true; break;
                default:
                    if (args[i].StartsWith("--", StringComparison.Ordinal) || sln is not null) return null;
                    sln = args[i];
                    break;
            }
        }
        return sln is null ? null : new Options { Solution = sln, DryRun = dry, NoConfig = noConfig, NoRestore = noRestore, ReportPath = report, DecisionsPath = decisions, Check = check };
    }
}
