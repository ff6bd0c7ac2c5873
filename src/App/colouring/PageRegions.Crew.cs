namespace Quillwick.Colouring;

public sealed partial class PageRegions
{
    // A few threads kept for labelling. A page's labelling lasts a few milliseconds, less than the thread pool takes
    // to bring its idle threads in one after another, so these are woken all at once and the caller works beside them.
    // One page uses the crew at a time; a page labelled meanwhile on another thread is labelled by that thread alone.
    private static class Crew
    {
        private static readonly object Gate = new();
        private static readonly List<Member> Members = [];
        private static Action<int>? _job;
        private static int _working;
        private static readonly ManualResetEventSlim AllBack = new(false);

        /// <summary>Runs <paramref name="work"/>(0) on the calling thread and work(1 … workers − 1) on the crew.</summary>
        public static void Run(int workers, Action<int> work)
        {
            if (workers <= 1 || !Monitor.TryEnter(Gate))
            {
                work(0);
                return;
            }

            try
            {
                while (Members.Count < workers - 1)
                {
                    Members.Add(new Member(Members.Count + 1));
                }

                _job = work;
                _working = workers - 1;
                AllBack.Reset();
                for (int i = 0; i < workers - 1; i++)
                {
                    Members[i].Wake.Release();
                }

                work(0);
                AllBack.Wait();
                _job = null;
            }
            finally
            {
                Monitor.Exit(Gate);
            }
        }

        private sealed class Member
        {
            public readonly SemaphoreSlim Wake = new(0);

            public Member(int index)
            {
                var thread = new Thread(() => Loop(index)) { IsBackground = true, Name = "labelling " + index };
                thread.Start();
            }

            private void Loop(int index)
            {
                while (true)
                {
                    Wake.Wait();
                    try
                    {
                        // The job catches its own faults; the crew only has to come back.
                        _job?.Invoke(index);
                    }
                    finally
                    {
                        if (Interlocked.Decrement(ref _working) == 0)
                        {
                            AllBack.Set();
                        }
                    }
                }
            }
        }
    }
}
