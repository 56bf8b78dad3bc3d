// Drives the official Socket.IO client against a server under test.
// Usage: node client.mjs <url> <websocket|polling|upgrade>
// The server must: emit "welcome" (an object, an integer, a text, an array) on each connection; answer
// "echo" with an "echo" of the same arguments; acknowledge "ack" with "got" followed by its arguments;
// and disconnect the client on "kickme". Prints one JSON line of what it saw, exits 0 when all held.
import { io } from "socket.io-client";
import { deepStrictEqual, notStrictEqual, strictEqual } from "node:assert/strict";

const [url, mode] = process.argv.slice(2);
const transports = { websocket: ["websocket"], polling: ["polling"], upgrade: ["polling", "websocket"] }[mode];
if (!url || !transports) {
  console.error("usage: node client.mjs <url> <websocket|polling|upgrade>");
  process.exit(2);
}

const watchdog = setTimeout(() => fail(new Error("timed out")), 20000);
const seen = { ids: [], transports: [], reasons: [], pings: 0 };

const socket = io(url, { transports, upgrade: mode === "upgrade", reconnection: false, timeout: 5000 });
socket.io.on("open", () => socket.io.engine.on("ping", () => seen.pings++));

const once = (event) => new Promise((resolve) => socket.once(event, (...args) => resolve(args)));
const connected = () => new Promise((resolve, reject) => {
  socket.once("connect", resolve);
  socket.once("connect_error", reject);
});

const payloads = [
  { name: "Layla", seat: 2, ready: true, score: null, tags: ["a", "b"], nested: { depth: [1, { two: 2 }] } },
  42,
  -7,
  3.5,
  "plain text",
  "مرحبا بكم في اللعبة",
  "quotes \" and \\ slashes / and\nnew lines",
  [1, "two", { three: 3 }, [4]],
  [],
  {},
];

async function session() {
  const welcome = once("welcome");
  await connected();
  seen.ids.push(socket.id);
  deepStrictEqual(await welcome, [{ id: socket.id }, 7, "أهلا", [1, 2, 3]]);

  for (const payload of payloads) {
    const echo = once("echo");
    socket.emit("echo", payload);
    deepStrictEqual(await echo, [payload]);
  }
  const many = once("echo");
  socket.emit("echo", ...payloads);
  deepStrictEqual(await many, payloads);

  const answer = await new Promise((resolve, reject) =>
    socket.timeout(5000).emit("ack", { roll: 6 }, "ستة", (error, ...args) => (error ? reject(error) : resolve(args))));
  deepStrictEqual(answer, ["got", { roll: 6 }, "ستة"]);
}

async function main() {
  await session();
  if (mode === "upgrade") {
    if (socket.io.engine.transport.name !== "websocket")
      await new Promise((resolve) => socket.io.engine.once("upgrade", resolve));
  }
  // Wait for a ping so the heartbeat is seen working both ways.
  if (seen.pings === 0)
    await new Promise((resolve) => socket.io.engine.once("ping", resolve));
  seen.transports.push(socket.io.engine.transport.name);

  // Client-side disconnect, then a reconnect that must be a new session.
  const gone = once("disconnect");
  socket.disconnect();
  seen.reasons.push((await gone)[0]);
  socket.connect();
  await session();
  seen.transports.push(socket.io.engine.transport.name);
  notStrictEqual(seen.ids[0], seen.ids[1]);

  // Server-side disconnect.
  const kicked = once("disconnect");
  socket.emit("kickme");
  seen.reasons.push((await kicked)[0]);
  strictEqual(socket.connected, false);

  clearTimeout(watchdog);
  console.log(JSON.stringify(seen));
  process.exit(0);
}

function fail(error) {
  console.error(error?.stack ?? String(error));
  console.log(JSON.stringify(seen));
  process.exit(1);
}

main().catch(fail);
