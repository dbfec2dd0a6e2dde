using Commando.Engine.Store;

// Writes progress as fast as it can until it is killed; the crash test kills it mid-stream.
var dir = args.Length > 0 ? args[0] : throw new ArgumentException("usage: storewriter DATA_DIR");
var store = FileStore.Open(dir, DateTime.UtcNow);
var start = store.GetInt("Counter");
Console.WriteLine("ready");
Console.Out.Flush();
for (var i = start + 1; ; i++)
{
    store.SetInt("Counter", i);
    store.SetString("Padding", new string('x', 2000 + i % 5000));
    store.FlushIfDirty();
}
