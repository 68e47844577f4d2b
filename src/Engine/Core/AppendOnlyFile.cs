using System;
using System.IO;
using System.Runtime.InteropServices;
using System.Security.AccessControl;
using Microsoft.Win32.SafeHandles;

namespace Whirlblade.Engine;

/// <summary>
/// Opens a file that several processes may append to at once. Each write lands at the end of the
/// file as it is at that moment, so two writers never overwrite each other: the operating system's
/// append mode (O_APPEND, or append-only access on Windows), which a FileStream opened with
/// FileMode.Append does not use — that only seeks to the end once, at opening.
/// </summary>
public static class AppendOnlyFile
{
    /// <summary>Opens (creating when missing) the file for appending; each Write is one system write.</summary>
    public static Stream Open(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            return new FileInfo(path).Create(FileMode.Append, FileSystemRights.AppendData, FileShare.ReadWrite | FileShare.Delete, bufferSize: 1, FileOptions.None, fileSecurity: null);
        }

        // Created by .NET first, so the file gets the usual permissions; then reopened in append mode.
        new FileStream(path, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite).Dispose();
        try
        {
            return new UnixAppendStream(path);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No C library to call: one writer at a time still gets whole entries at the end.
            return new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0);
        }
    }

    /// <summary>A write-only stream over a file descriptor opened with O_APPEND.</summary>
    private sealed unsafe class UnixAppendStream : Stream
    {
        private readonly SafeFileHandle handle;

        public UnixAppendStream(string path)
        {
            var flags = OperatingSystem.IsMacOS() || OperatingSystem.IsIOS() || OperatingSystem.IsFreeBSD()
                ? 0x1 | 0x8 | 0x1000000 // O_WRONLY | O_APPEND | O_CLOEXEC
                : 0x1 | 0x400 | 0x80000;
            var descriptor = open(path, flags);
            if (descriptor < 0)
            {
                throw new IOException($"can't open {path} for appending: {Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError())}");
            }

            handle = new SafeFileHandle(descriptor, ownsHandle: true);
        }

        public override bool CanRead => false;

        public override bool CanSeek => false;

        public override bool CanWrite => !handle.IsClosed;

        public override long Length => throw new NotSupportedException();

        public override long Position
        {
            get => throw new NotSupportedException();
            set => throw new NotSupportedException();
        }

        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            ObjectDisposedException.ThrowIf(handle.IsClosed, this);
            fixed (byte* start = buffer)
            {
                var done = 0;
                while (done < buffer.Length)
                {
                    var written = write((int)handle.DangerousGetHandle(), start + done, buffer.Length - done);
                    if (written < 0)
                    {
                        var error = Marshal.GetLastPInvokeError();
                        if (error == 4)
                        {
                            // EINTR: nothing was written; try again.
                            continue;
                        }

                        throw new IOException(Marshal.GetPInvokeErrorMessage(error), error);
                    }

                    if (written == 0)
                    {
                        throw new IOException("the file took no more bytes");
                    }

                    done += (int)written;
                }
            }
        }

        public override void Flush()
        {
        }

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            if (disposing)
            {
                handle.Dispose();
            }

            base.Dispose(disposing);
        }

        // open(2) is variadic only in its third argument, which is read only with O_CREAT.
        [DllImport("libc", SetLastError = true)]
        private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", SetLastError = true)]
        private static extern nint write(int descriptor, byte* buffer, nint count);
    }
}
