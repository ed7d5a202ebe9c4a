/*
 * Tests the queue that stands in for SDK callbacks by running posted answers away from the calling
 * thread. An answer that needs game state forwards its work to the world's main-thread queue,
 * which a headless host drains when it steps. The tests follow that path in order: post, wait
 * until idle, then step. They also cover holding answers back and releasing them by hand, and
 * where an exception surfaces when an answer or its forwarded work throws.
 */
using Brunela.Engine;
using Xunit;

namespace Brunela.Engine.Tests.Platform;

public class OffThreadAnswersTests
{
    /// <summary>
    /// An upper limit for a hang, not a delay: a wait ends as soon as the queue is idle.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    /// <summary>Game state that only the main thread may touch.</summary>
    private sealed class Inbox : Behaviour
    {
        public readonly List<int> Received = new();
        public readonly HashSet<int> Threads = new();

        public void Receive(int n)
        {
            Received.Add(n);
            Threads.Add(Environment.CurrentManagedThreadId);
        }
    }

    [Fact]
    public void Answers_run_off_the_main_thread_and_reach_game_state_on_it_in_posting_order()
    {
        var host = new HeadlessHost();
        var inbox = host.World.CreateObject("inbox").Add<Inbox>();
        var answers = new OffThreadAnswers();
        int main = Environment.CurrentManagedThreadId;
        var answerThreads = new System.Collections.Concurrent.ConcurrentBag<int>();

        for (int i = 0; i < 200; i++)
        {
            // A for loop shares one variable between all its closures, so each answer needs its
            // own copy, or late answers would forward a later number.
            int n = i;
            answers.Post(() =>
            {
                answerThreads.Add(Environment.CurrentManagedThreadId);
                host.World.MainThread.Post(() => inbox.Receive(n));
            });
        }
        Assert.True(answers.WaitIdle(Patience));
        Assert.Empty(inbox.Received); // nothing touches game state before the main thread drains
        // One step has to drain all 200 items, and on the calling thread, as the check on
        // inbox.Threads shows.
        host.Step();

        Assert.DoesNotContain(main, answerThreads);
        // Equal sequences mean that both queues, the answers' and the main thread's, keep the
        // order of posting.
        Assert.Equal(Enumerable.Range(0, 200), inbox.Received);
        Assert.Equal([main], inbox.Threads);
    }

    [Fact]
    public void Held_answers_wait_for_the_test_to_release_them_one_or_all_in_order()
    {
        var answers = new OffThreadAnswers(held: true);
        var ran = new System.Collections.Concurrent.ConcurrentQueue<string>();
        foreach (var name in new[] { "a", "b", "c" }) answers.Post(() => ran.Enqueue(name));

        Assert.True(answers.WaitIdle(Patience)); // nothing released: idle at once
        Assert.Empty(ran);
        Assert.Equal(3, answers.HeldCount);

        // Lets the oldest answer go and returns true. Once nothing is held it returns false, as
        // checked after ReleaseAll.
        Assert.True(answers.Release());
        Assert.True(answers.WaitIdle(Patience));
        Assert.Equal(["a"], ran);

        Assert.Equal(2, answers.ReleaseAll());
        Assert.True(answers.WaitIdle(Patience));
        Assert.Equal(["a", "b", "c"], ran);
        Assert.False(answers.Release());

        answers.Post(() => ran.Enqueue("d"));
        answers.Held = false; // switching to automatic lets the waiting ones go
        Assert.True(answers.WaitIdle(Patience));
        Assert.Equal(["a", "b", "c", "d"], ran);
    }

    [Fact]
    public void An_answer_that_throws_fails_the_wait_and_the_later_answers_still_run()
    {
        var answers = new OffThreadAnswers();
        bool later = false;
        answers.Post(() => throw new InvalidOperationException("sdk broke"));
        answers.Post(() => later = true);

        // The exception is kept on the answering thread and thrown by the wait, so a failing
        // answer cannot go unnoticed in a test.
        var ex = Assert.Throws<AggregateException>(() => answers.WaitIdle(Patience));
        Assert.Equal("sdk broke", Assert.Single(ex.InnerExceptions).Message);
        Assert.True(later);
        Assert.True(answers.WaitIdle(Patience)); // reported once
    }

    [Fact]
    public void Work_that_an_answer_forwards_to_the_main_thread_fails_a_headless_test_when_it_throws()
    {
        var host = new HeadlessHost();
        var answers = new OffThreadAnswers();
        answers.Post(() => host.World.MainThread.Post(() => throw new InvalidOperationException("handler broke")));
        // The answer itself succeeds, since all it does is post, so this wait passes. The
        // exception belongs to the step and arrives there as it was thrown, without an
        // AggregateException around it.
        Assert.True(answers.WaitIdle(Patience));
        var ex = Assert.Throws<InvalidOperationException>(() => host.Step());
        Assert.Equal("handler broke", ex.Message);
    }
}
