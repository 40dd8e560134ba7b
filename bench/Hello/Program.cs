// The start-up floor of the bench: a console program that only says hello.
System.Console.WriteLine("hello");
