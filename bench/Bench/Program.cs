/*
 * Dispatches on the first argument: a matching word runs one of the bench tool's own measurements
 * and returns its exit code. Any other arguments, including directory-load without exactly one
 * URL, go whole to BenchmarkDotNet, and the process returns 0.
 */
using BenchmarkDotNet.Running;
using FrontierSiege.Bench.Combat;
using FrontierSiege.Bench.Drawing;
using FrontierSiege.Bench.Enemy;
using FrontierSiege.Bench.Net;
using FrontierSiege.Bench.Storage;

if (args is ["window", .. var rest])
{
    return WindowRun.Run(rest);
}

if (args is ["directory-load", var url])
{
    return DirectoryLoadRun.Run(url);
}

if (args is ["fight", .. var fight])
{
    return FightRun.Run(fight);
}

if (args is ["kill-reward", .. var killReward])
{
    return KillRewardRun.Run(killReward);
}

if (args is ["soldier-frames", .. var frames])
{
    return SoldierFrameProbe.Run(frames);
}

if (args is ["net-load", ..])
{
    return NetLoadRun.Run();
}

BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
