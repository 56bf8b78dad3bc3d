// Starts the official Socket.IO server for a client under test, with the same behaviour that
// client.mjs expects of ours. Usage: node server.mjs <port>; prints "listening <port>" when ready
// and stops when its standard input closes.
import { createServer } from "node:http";
import { Server } from "socket.io";

const port = Number(process.argv[2] ?? 0);
const http = createServer();
const io = new Server(http, { pingInterval: 1000, pingTimeout: 5000 });

io.on("connection", (socket) => {
  socket.emit("welcome", { id: socket.id }, 7, "أهلا", [1, 2, 3]);
  socket.emit("object", { kind: "object", seats: [1, 2], text: "نص" });
  socket.emit("integer", 12);
  socket.emit("text", "مرحبا");
  socket.on("echo", (...args) => socket.emit("echo", ...args));
  socket.on("ack", (...args) => {
    const answer = args.pop();
    if (typeof answer === "function") answer("got", ...args);
  });
  socket.on("kickme", () => socket.disconnect(true));
});

http.listen(port, "127.0.0.1", () => console.log(`listening ${http.address().port}`));
process.stdin.on("end", () => process.exit(0));
process.stdin.resume();
