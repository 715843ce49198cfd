/*
 * Picks a headless run by the first argument, passing on the rest and returning its exit code;
 * anything else goes to BenchmarkDotNet.
 */
using BenchmarkDotNet.Running;
using SirenRider.Benchmarks;

if (args.Length > 0 && args[0] == "soak")
{
    return SoakRun.Run(args[1..]);
}
if (args.Length > 0 && args[0] == "chase")
{
    return ChaseRun.Run(args[1..]);
}
if (args.Length > 0 && args[0] == "traffic")
{
    return TrafficFlowRun.Run(args[1..]);
}
if (args.Length > 0 && args[0] == "thief")
{
    return ThiefBalanceReport.Run(args[1..]);
}
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
