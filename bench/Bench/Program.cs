using BenchmarkDotNet.Running;
using FrontierSiege.Bench.Drawing;

if (args is ["window", .. var rest])
{
    return WindowRun.Run(rest);
}

BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
