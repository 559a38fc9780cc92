/*
 * Gives a test a newly created directory of its own and deletes it with its contents on Dispose,
 * ignoring an IOException so that cleanup does not fail the test.
 */
namespace ZizuziVedi.Server.Tests.Infrastructure;

internal sealed class TempFolder : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("zv-server-tests-").FullName;

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
