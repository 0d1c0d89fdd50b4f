// The official Socket.IO server as the peer of the echo load run: "/echo" answers each "ping"
// with "pong" and the same arguments, WebSocket transport only, on a free loopback port.
const http = require("http");
const { Server } = require("socket.io");

const server = http.createServer();
const io = new Server(server, { transports: ["websocket"], serveClient: false });
io.of("/echo").on("connection", (socket) => {
  socket.on("ping", (...args) => socket.emit("pong", ...args));
});
server.listen(0, "127.0.0.1", () => {
  console.log(`http listening on http://127.0.0.1:${server.address().port}`);
});
