/*
 * Pins down the rules of the Java bridge itself: how failed lookups and wrong types surface, how
 * handles are counted, and how long the desktop classes exist. Each test boots a harness to have
 * classes to call, and expects failures as a JavaException whose JavaClass names the Java error.
 * Handles are released by Dispose, so tests keep them in using declarations except where the count
 * is the subject.
 */
using Soapwick.HostBridge;
using Soapwick.Platform;

namespace Soapwick.Platform.Tests.Bridge;

public class JavaBridgeTests
{
    /// <summary>
    /// In the first case the JavaClass constructor already throws, so the null method name is never
    /// used. The other two classes exist and fail at the call.
    /// </summary>
    [Theory]
    [InlineData("com.example.Missing", null, "java.lang.ClassNotFoundException")]
    [InlineData("java.util.Locale", "getNothing", "java.lang.NoSuchMethodError")]
    [InlineData("android.os.Build$VERSION", "RELEASE_FIELD_AS_METHOD", "java.lang.NoSuchMethodError")]
    public void UnknownClassesAndMethodsFailTheCallWithAJavaError(string className, string? method, string javaError)
    {
        using var h = new PlatformHarness();
        var ex = Assert.Throws<JavaException>(() =>
        {
            using var c = new JavaClass(className);
            c.CallStatic<object>(method!);
        });
        Assert.Equal(javaError, ex.JavaClass);
    }

    [Fact]
    public void CallsGiveTypedResultsAndEveryHandleCountsUntilReleased()
    {
        using var h = new PlatformHarness(new PlatformSettings { Language = "ko", Country = "KR" });
        // The counter is static and may not start at zero, so the test compares against this
        // figure.
        int before = JavaBridge.LiveHandles;
        var locale = new JavaClass("java.util.Locale");
        var current = locale.CallStatic<JavaObject>("getDefault");
        // The class and the returned object each hold one handle, which makes two.
        Assert.Equal(before + 2, JavaBridge.LiveHandles);
        Assert.Equal("KR", current.Call<string>("getCountry"));
        Assert.Equal("ko", current.Call<string>("getLanguage"));
        current.Dispose();
        // The second Dispose must not lower the count again, or the total would end one below the
        // start.
        current.Dispose();
        locale.Dispose();
        Assert.Equal(before, JavaBridge.LiveHandles);
        Assert.Throws<ObjectDisposedException>(() => current.Call<string>("getCountry"));
    }

    [Fact]
    public void AResultOfTheWrongTypeIsAClassCastNotASilentDefault()
    {
        using var h = new PlatformHarness();
        using var build = new JavaClass("android.os.Build$VERSION");
        var ex = Assert.Throws<JavaException>(() => build.GetStatic<JavaObject>("SDK_INT"));
        Assert.Equal("java.lang.ClassCastException", ex.JavaClass);
        // The same field can be read as a long, so a number converts to a number type while asking
        // for an object fails.
        Assert.Equal(33L, build.GetStatic<long>("SDK_INT"));
    }

    [Fact]
    public void IntentsCarryActionDataAndExtras()
    {
        using var h = new PlatformHarness();
        using var intentClass = new JavaClass("android.content.Intent");
        using var uriClass = new JavaClass("android.net.Uri");
        using var uri = uriClass.CallStatic<JavaObject>("parse", "quillon-30://open?page=video");
        using var intent = new JavaObject("android.content.Intent", intentClass.GetStatic<string>("ACTION_VIEW"), uri);
        Assert.Equal("android.intent.action.VIEW", intent.Call<string>("getAction"));
        Assert.Equal("quillon-30://open?page=video", intent.Call<string>("getDataString"));
        // An intent has no extras object until the first putExtra.
        Assert.Null(intent.Call<JavaObject>("getExtras"));
        // putExtra returns a handle of its own, which has to be released even though it is not
        // used.
        intent.Call<JavaObject>("putExtra", "from", "test").Dispose();
        using var extras = intent.Call<JavaObject>("getExtras");
        Assert.Equal("test", extras.Call<string>("getString", "from"));
    }

    [Fact]
    public void AfterShutdownTheDesktopClassesAreGone()
    {
        // Leaving this block disposes the harness, and the class that could be opened inside it
        // must then be unknown.
        using (var h = new PlatformHarness())
        {
            using var player = new JavaClass(DesktopClasses.PlayerClass);
        }
        var ex = Assert.Throws<JavaException>(() => new JavaClass(DesktopClasses.PlayerClass));
        Assert.Equal("java.lang.ClassNotFoundException", ex.JavaClass);
    }
}
