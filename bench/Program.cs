using BenchmarkDotNet.Running;

// Run all with `dotnet run -c Release --project bench -- --filter '*'`, or pick with --filter.
// `-- quicklz-paired [options of --paired]` runs the paired QuickLZ cases against their C baseline.
if (args.Length > 0 && args[0] == "quicklz-paired") return Bench.Paired.PairedRunner.Run(["--filter", "qlz", .. args[1..]]);
// `--paired` runs the paired comparisons instead (see Bench.Paired.PairedRunner).
if (args.Length > 0 && args[0] == "--paired") return Bench.Paired.PairedRunner.Run(args[1..]);
// `arena ...` draws the rendering scene in a window instead (see Bench.Rendering.ArenaRun).
if (args.Length > 0 && args[0] == "arena") return Bench.Rendering.ArenaRun.Run(args);
// `presentation ...` draws battle actors with their names, bars, floaters and an effect (see Bench.Battle.PresentationRun).
if (args.Length > 0 && args[0] == "presentation") return Bench.Battle.PresentationRun.Run(args);
// `tweens ...` shows the action and tween sample layout in a window and saves three pictures (see Bench.UI.TweenSampleRun).
if (args.Length > 0 && args[0] == "tweens") return Bench.UI.TweenSampleRun.Run(args);
// `startup [runs]` times process start to the start-up screen and to the lobby, headless (see Bench.Battle.StartupRun).
if (args.Length > 0 && args[0] == "startup") return Bench.Battle.StartupRun.Run(args);
// `match-frame [rounds] [frames]` times frames of a full match in this process, presentation off and on interleaved (see Bench.Battle.MatchFrameRun).
if (args.Length > 0 && args[0] == "match-frame") return Bench.Battle.MatchFrameRun.Run(args);
// `flood [pumps] [rounds]` times the longest network pump under floods of frames the client drops, beside valid ones (see Bench.Net.FloodRun).
if (args.Length > 0 && args[0] == "flood") return Bench.Net.FloodRun.Run(args);
// `battle-flood [rounds] [frames] [notices per frame]` times match frames while the battle server floods score notices, refused ones beside valid ones (see Bench.Battle.BattleFloodRun).
if (args.Length > 0 && args[0] == "battle-flood") return Bench.Battle.BattleFloodRun.Run(args);
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
