using Drovak.Sim;
using Drovak.Sim.Load;

// One line per subcommand; each command lives in its own file.
return args.FirstOrDefault() switch
{
    "load" => await LoadCommand.RunAsync(args[1..], Console.Out),
    "duel" => DuelCommand.Run(args[1..], Console.Out, Console.Error),
    TableCommand.NAME => TableCommand.Run(args[1..], Console.Out, Console.Error),
    _ => Usage(),
};

static int Usage()
{
    Console.Error.WriteLine("usage: Drovak.Sim <command> [options]");
    Console.Error.WriteLine("  load --server URL --rooms N --seconds S   load-test a room server");
    Console.Error.WriteLine("  duel --games N --seed S --log FILE        play duels headless, one JSON line per game");
    Console.Error.WriteLine("  table --seats N --humans H --games G --seed S --log FILE   play public tables headless");
    return 2;
}
