/*
 * Checks that Quote leaves a plain path alone, quotes an argument that is empty or holds a space
 * or a quote, and doubles backslashes only before a quote: C:\My Content\ ends in two.
 */
using Soapwick.Platform;

namespace Soapwick.Platform.Tests.Windows;

public class WindowsCommandLineTests
{
    // What the C runtime splits back into the same argument.
    [Theory]
    [InlineData(@"C:\Soapwick\soapwick.exe", @"C:\Soapwick\soapwick.exe")]
    [InlineData(@"C:\Program Files\Soapwick\soapwick.exe", @"""C:\Program Files\Soapwick\soapwick.exe""")]
    [InlineData(@"C:\My Content\", @"""C:\My Content\\""")]
    [InlineData(@"say ""hi""", @"""say \""hi\""""")]
    [InlineData(@"a\""b", @"""a\\\""b""")]
    [InlineData("", @"""""")]
    public void Quote_survives_the_c_runtimes_splitting(string arg, string quoted) =>
        Assert.Equal(quoted, WindowsCommandLine.Quote(arg));
}
