using System.Net.Sockets;
using System.Runtime.CompilerServices;
using CustomDataStruct;

namespace Moonshell.Net;

/// <summary>Connect and close notifications: (sender, result code, message).</summary>
public delegate void NetworkEventHandler(object sender, int result, string msg);

/// <summary>One received message: (body or absent, message id, body length).</summary>
public delegate void ReceivePackageHandler(byte[]? bytes, int msgId, int length);
