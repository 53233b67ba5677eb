using Drovak.Sim;

// One line per subcommand; each command lives in its own file.
return args.FirstOrDefault() switch
{
    "load" => await LoadCommand.RunAsync(args[1..], Console.Out),
    _ => Usage(),
};

static int Usage()
{
    Console.Error.WriteLine("usage: Drovak.Sim <command> [options]");
    Console.Error.WriteLine("  load --server URL --rooms N --seconds S   load-test a room server");
    return 2;
}
