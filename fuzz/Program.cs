using Quillwick.Fuzz;
using SharpFuzz;

// fuzz/run.sh starts this under afl-fuzz; "--replay FILE" runs one input directly (to look at a crash).
if (args.Length == 0 || !FuzzTargets.All.TryGetValue(args[0], out Action<byte[]>? target))
{
    Console.Error.WriteLine("usage: Fuzz <" + string.Join('|', FuzzTargets.All.Keys) + "> [--replay FILE]");
    return 2;
}

if (args.Length == 3 && args[1] == "--write-seed")
{
    // Seeds that only the app itself can write well (the profile file); the others are plain files under fuzz/corpus.
    File.WriteAllBytes(args[2], FuzzTargets.SampleInput(args[0]));
    return 0;
}

if (args.Length == 3 && args[1] == "--replay")
{
    FuzzTargets.Prepare();
    target(File.ReadAllBytes(args[2]));
    Console.WriteLine("no fault");
    return 0;
}

// Instrumented code may run only once the fuzzer has set up its shared memory, so the preparation waits for the first input.
bool prepared = false;
Fuzzer.OutOfProcess.Run(stream =>
{
    if (!prepared)
    {
        FuzzTargets.Prepare();
        prepared = true;
    }

    using var buffer = new MemoryStream();
    stream.CopyTo(buffer);
    target(buffer.ToArray());
});
return 0;
