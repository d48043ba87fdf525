using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace Tidefall.Platform.Data;

/// <summary>What is wrong with a content file, at a line. Caught once per file and logged as one message.</summary>
sealed class ContentError : Exception
{
    public ContentError(int line, string message) : base(message) => this.line = line;

    public ContentError(YamlNode? at, string message) : this(LineOf(at), message) { }

    public ContentError(Mark at, string message) : this((int)at.Line, message) { }

    /// <summary>1-based line of the node the message is about; 0 when the whole file is meant.</summary>
    public int line { get; }

    public static int LineOf(YamlNode? node) => node is null ? 0 : (int)node.Start.Line;
}
