// The window tests share one program under one Xvfb; the text tests share the fonts. One at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
