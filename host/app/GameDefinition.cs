namespace QuarryGuard.Host;

/// <summary>What a program built on the host tells it: its scenes, its start-up hooks, its report fields.</summary>
public sealed class GameDefinition
{
    /// <summary>Registers the program's scenes (build index 0 is started unless `--scene` names another), with the parsed command line.</summary>
    public Action<GameHost, SceneService, CommandLine> RegisterScenes = (_, _, _) => { };
    /// <summary>Runs before the first scene loads (singleton scans, SDK start-up).</summary>
    public Action<GameHost, CommandLine> BeforeFirstScene = (_, _) => { };
    /// <summary>Runs after the first scene loaded (the autoplay bot joins here).</summary>
    public Action<GameHost, CommandLine> AfterFirstScene = (_, _) => { };
    /// <summary>The window's icon, a picture of the packaged resources ("icon.png"); none when null.</summary>
    public string? WindowIcon;
    /// <summary>What `--help` prints after the usage line (the program's own options explained); nothing when null.</summary>
    public Func<string>? HelpText;
    /// <summary>Adds the program's fields to the run report.</summary>
    public Action<GameHost, RunReport> AddReportFields = (_, _) => { };
}
